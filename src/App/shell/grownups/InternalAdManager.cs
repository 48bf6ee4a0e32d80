using BrimLark.Engine;
using BrimLark.Engine.UI;
using Orbanix.Analytics;

namespace BrimLark;

public enum PromotionType { MoreApps = 0, Promo = 1, None = 2 }

/// <summary>Store links by package id: "market://details?id=" + id, which the link opener maps to the store's web page.</summary>
public static class MarketURLHelper
{
    public const string GOOGLE_MARKET_PREURL = "market://details?id=";

    public static bool OpenMarketUrl(string marketUrl, PromotionType type)
    {
        AnalyticsManager.LogEvent("GoingToMarket" + type, "Google", marketUrl);
        return LinkOpener.Open(GOOGLE_MARKET_PREURL + marketUrl);
    }
}

[Serializable]
public sealed class PromoJsonData
{
    public string marketUrlPath = "";
    public string panelSpritePath = "";
}

public sealed class PromoJsonDatas
{
    public List<PromoJsonData> promoJsonDatas = new();
}

public sealed class PromoData
{
    public string marketUrl;
    public Sprite panelSprite;
}

/// <summary>
/// The house-ad panel: one of the built-in promotion pictures at random, opening its app's store
/// page. Nothing in the app shows it; a scene may.
/// </summary>
public class InternalAdManager : MBSingleton<InternalAdManager>
{
    public string jsonPath = "InternalAd/PromoData";
    public PromoJsonDatas promoJsonDatas;
    public PromoData[] promoData = Array.Empty<PromoData>();
    public int currentElement;
    public GameObject panelObject;
    public Image panelImage;
    public Action onPanelClosed;

    public void LoadData()
    {
        Log.Info("loading internal ad");
        var text = ContentResources.LoadText(jsonPath);
        Log.Info("loading internal ad" + text);
        promoJsonDatas = string.IsNullOrEmpty(text) ? null : ContentJson.TryParse<PromoJsonDatas>(text);
        if (promoJsonDatas?.promoJsonDatas == null)
        {
            Log.Warning("House-ad list missing or unreadable: " + jsonPath);
            promoData = Array.Empty<PromoData>();
            return;
        }
        promoData = promoJsonDatas.promoJsonDatas.Where(p => p != null)
            .Select(p => new PromoData { marketUrl = p.marketUrlPath, panelSprite = UIKit.Sprite(p.panelSpritePath) })
            .ToArray();
    }

    public void Show()
    {
        if (promoData.Length == 0) return;
        panelObject?.SetActive(true);
        GameObject.SetActive(true);
        currentElement = Rand.Range(0, promoData.Length);
        if (panelImage != null) panelImage.Sprite = promoData[currentElement].panelSprite;
    }

    /// <summary>Opens the shown entry's store page, once a grown-up answered the gate.</summary>
    public void OnClick()
    {
        if (currentElement < 0 || currentElement >= promoData.Length) return;
        var url = MarketURLHelper.GOOGLE_MARKET_PREURL + promoData[currentElement].marketUrl;
        ShellSeams.InitializeLock(() => LinkOpener.Open(url), () => { });
    }

    public void OnClose()
    {
        panelObject?.SetActive(false);
        onPanelClosed.SafeInvoke();
    }
}
