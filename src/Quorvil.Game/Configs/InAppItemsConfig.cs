using System.Text.Json.Serialization;
using Quorvil.Platform.Json;
using Quorvil.Platform.Services.Store;

namespace Quorvil.Configs;

/// <summary>One product sold for real money, and what it grants.</summary>
public sealed class InAppItem
{
    /// <summary>The product's identifier in the store.</summary>
    [JsonRequired]
    public string ProductId = "";

    [JsonRequired]
    public ProductType ProductType;

    /// <summary>Coins the pack grants (0: none).</summary>
    public int Coins;

    /// <summary>Gems the pack grants (0: none).</summary>
    public int Gems;

    /// <summary>While owned, the banner advertisement is not shown.</summary>
    public bool RemovesBanner;

    /// <summary>How the simulated store lists it: its title on the store's page.</summary>
    public string StoreTitle = "";

    /// <summary>How the simulated store lists it: the price in the account's currency.</summary>
    public decimal StorePrice;
}

/// <summary>The products of the shop's packs, in registration order.</summary>
public sealed class InAppItemsConfig : Config
{
    public const string FileName = "products.json";

    public List<InAppItem> InAppItems = new();

    /// <summary>The product with this identifier, or null.</summary>
    public InAppItem? Get(string productId)
    {
        foreach (var item in InAppItems)
            if (string.Equals(item.ProductId, productId, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The products as the store is asked for them.</summary>
    public ProductDefinition[] Definitions()
    {
        var result = new ProductDefinition[InAppItems.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new ProductDefinition(InAppItems[i].ProductId, InAppItems[i].ProductType);
        return result;
    }

    /// <summary>How the simulated store lists the products.</summary>
    public StoreListing[] Listings()
    {
        var result = new StoreListing[InAppItems.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var item = InAppItems[i];
            result[i] = new StoreListing(item.ProductId, item.StoreTitle.Length > 0 ? item.StoreTitle : item.ProductId, item.StorePrice);
        }
        return result;
    }

    /// <summary>Reads and checks the products file; a mistake stops the start with the file and the place.</summary>
    public static InAppItemsConfig Load(string path)
    {
        var config = ContentReader.Read<InAppItemsConfig>(path, ContentLoader.Options);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < config.InAppItems.Count; i++)
        {
            var item = config.InAppItems[i];
            string at = $"at $.InAppItems[{i}]";
            if (item == null) throw new ContentException(path, at, "an entry is null; remove it or write the product.");
            if (string.IsNullOrWhiteSpace(item.ProductId)) throw new ContentException(path, at, "a product needs a \"ProductId\".");
            if (!ids.Add(item.ProductId)) throw new ContentException(path, at, $"the product \"{item.ProductId}\" is listed twice.");
            if (item.Coins < 0 || item.Gems < 0) throw new ContentException(path, at, $"\"{item.ProductId}\" grants a negative amount.");
            if (item.Coins == 0 && item.Gems == 0 && !item.RemovesBanner)
                throw new ContentException(path, at, $"\"{item.ProductId}\" grants nothing; give it coins, gems or \"RemovesBanner\".");
            if (item.StorePrice <= 0) throw new ContentException(path, at, $"\"{item.ProductId}\" needs a positive \"StorePrice\".");
            item.StoreTitle ??= "";
        }
        return config;
    }
}
