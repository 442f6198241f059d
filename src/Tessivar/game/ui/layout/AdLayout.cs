using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The ad service's object, and what the local ad network draws over the game.</summary>
public static class AdLayout
{
    public static AdSdkManager BuildSdk(Node root)
    {
        var node = root.AddChild("AdSdkManager");
        return node.AddComponent<AdSdkManager>();
    }

    public static void BuildOverlay(Node root, AdSdkManager ads)
    {
        // The simulated video and the banner come with the ad service.
    }
}
