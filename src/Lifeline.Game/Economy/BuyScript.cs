using Lifeline.Runtime;

namespace Lifeline.Game.Economy;

/// <summary>A purchase button's handler: asks the purchase manager for the product the button names.</summary>
public class BuyScript : Component
{
    public void BuyItem(string id)
    {
        if (PurchasingScript.Instance is { } manager) manager.BuyProductID(id);
        else EngineLog.Warning($"BuyItem '{id}': this scene has no purchase manager.");
    }
}
