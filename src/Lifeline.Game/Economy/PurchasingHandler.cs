namespace Lifeline.Game.Economy;

/// <summary>One product of a scene's product list; its position in the list decides what a purchase does.</summary>
[Serializable]
public class PurchasingHandler
{
    public string productName = "";
    /// <summary>0 consumable, 1 non-consumable, 2 subscription.</summary>
    public int productType;
    public string productID = "";
    /// <summary>The price as the store shows it (from the designer's file).</summary>
    public string productPrice = "";
    /// <summary>What the offer panels list for it.</summary>
    public string[] productDetails = Array.Empty<string>();

    public void ProductInitialization(PurchasingHandler info)
    {
        productName = info.productName;
        productType = info.productType;
        productID = info.productID;
    }

    public static PurchasingHandler From(ProductEntry e) => new()
    {
        productName = e.Name, productType = e.Type, productID = e.Id, productPrice = e.Price, productDetails = e.Details,
    };
}
