/*
 * Separates the game's event reporting from the services that receive it: named events with
 * optional parameters, timed events as a start and end pair, and payments.
 */
namespace Pelmora.Game.Services.Analytics;

/// <summary>An analytics back end behind <see cref="AnalyticsController"/>.</summary>
public interface IAnalyticsAgent
{
    void init();

    void logEvent(string eventID, IDictionary<string, object?>? param);

    void logTimedEvent(string eventID, IDictionary<string, object?>? param);

    void endTimedEvent(string eventID, IDictionary<string, object?>? param);

    void logPayment(string productName, string productId, int quantity, double price, string currency, string transactionId, IDictionary<string, object?>? param);
}
