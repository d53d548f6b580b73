using Veltra.Engine.Logging;

namespace Veltra.Host.HostClasses;

/// <summary>The desktop's answer to "com.purchases.InAppPurchasesApi": there is no store, so purchases are only logged.</summary>
public sealed class InAppPurchasesApi
{
    public const string ClassName = "com.purchases.InAppPurchasesApi";

    /// <summary>
    /// Both parts are null until SetupBilling runs; each call overwrites the pair, and StopBilling
    /// leaves it in place.
    /// </summary>
    public (string OrderId, string ProductId) LastSetup { get; private set; }

    public string? LastResult { get; private set; }

    public void SetupBilling(string strOrderId, string strProductId)
    {
        LastSetup = (strOrderId, strProductId);
        Log.Debug($"InAppPurchasesApi SetupBilling order={strOrderId} product={strProductId}");
    }

    public void StopBilling(string strResult)
    {
        LastResult = strResult;
        Log.Debug($"InAppPurchasesApi StopBilling result={strResult}");
    }
}
