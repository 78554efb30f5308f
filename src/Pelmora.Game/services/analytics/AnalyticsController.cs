using Pelmora.Game.Data;

namespace Pelmora.Game.Services.Analytics;

/// <summary>
/// The one way to send an analytics event: a thin synchronous pass-through to the agent, on the main thread.
/// Parameter values may be of any kind; the agent sends each as its text.
/// </summary>
public sealed class AnalyticsController : SingletonController<AnalyticsController>
{
    protected override string? DuplicateText => "Duplicated AnalyticsController.";
    protected override bool DestroysDuplicateAtOnce => false;

    public AnalyticsAgentType agentType = AnalyticsAgentType.Flurry;

    private IAnalyticsAgent? _agent;

    public IAnalyticsAgent? Agent => _agent;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        init();
    }

    private void init()
    {
        switch (agentType)
        {
            case AnalyticsAgentType.Flurry:
                _agent = new FlurryController();
                _agent.init();
                break;
        }
    }

    public void logEvent(string eventID, IDictionary<string, object?>? param) => _agent?.logEvent(eventID, param);

    public void logTimedEvent(string eventID, IDictionary<string, object?>? param) => _agent?.logTimedEvent(eventID, param);

    public void endTimedEvent(string eventID, IDictionary<string, object?>? param) => _agent?.endTimedEvent(eventID, param);

    public void logPurchase(string productName, string productId, int quantity, double price, string currency, string transactionId, IDictionary<string, object?>? param) =>
        _agent?.logPayment(productName, productId, quantity, price, currency, transactionId, param);
}
