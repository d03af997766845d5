using System.Security.Cryptography;
using Engine.Core;
using Platform.Ads;

namespace Online.Tests;

/// <summary>The development server trusts the demo ad network's key under the id its receipts name, so the game's rewards count against it.</summary>
public sealed class DevServerKeyTests
{
    [Fact]
    public void The_dev_scripts_key_is_the_public_half_of_the_demo_networks_under_its_id()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "XpTavoro.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("the repository is not above the tests");
        }

        using ECDsa key = DemoKey.Load();
        Assert.Equal(key.ExportSubjectPublicKeyInfoPem().Trim(), File.ReadAllText(Path.Combine(root, "tools", "dev-reward-key.pem")).Trim());
        string script = File.ReadAllText(Path.Combine(root, "tools", "dev-server.sh"));
        Assert.Contains("Server__Rewards__CurrentKey__Id=" + AdNetworkOptions.Load(Resources.DefaultAssetsRoot, new Log()).ReceiptKeyId, script, StringComparison.Ordinal);
    }
}
