using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;

namespace Pelmora.Game.Features;

/// <summary>Stand-in of the item shop: holds the currency check and adder the game controller hands over.</summary>
public sealed class ShopController : Behaviour
{
    public static ShopController? Instance { get; private set; }

    /// <summary>Asked before a price is charged; set by the game controller.</summary>
    public Func<int, CurrencyType, bool>? checkEnoughCurrency;

    /// <summary>Charges and grants; set by the game controller.</summary>
    public Action<int, CurrencyType>? addCurrency;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("More than 1 ShopController. Destroy.");
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
