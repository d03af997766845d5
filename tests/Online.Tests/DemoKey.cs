using System.Security.Cryptography;
using Engine.Core;
using Platform.Ads;

namespace Online.Tests;

/// <summary>The demo ad network's receipt key from the shipped settings; the test servers check receipts with its public half.</summary>
public static class DemoKey
{
    public static ECDsa Load()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(Options().ReceiptSigningKey);
        return key;
    }

    private static AdNetworkOptions Options() => AdNetworkOptions.Load(Resources.DefaultAssetsRoot, new Log());
}
