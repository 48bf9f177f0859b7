using Bounceline.Engine.Core;

namespace Tovra.Gm;

/// <summary>
/// What the platform does for the SDK on its own: once the first scene has loaded and its
/// components have woken, it runs the one-time set-up of <see cref="TovGmIDFAController"/> and
/// <see cref="TovFacebookController"/>, in this order.
/// </summary>
public static class TovGmPlatform
{
    /// <summary>Arranges the one-time set-up for the runtime's SDK; once per SDK, however often called.</summary>
    public static void Attach(Runtime runtime)
    {
        var sdk = TovGmSdk.For(runtime);
        var setup = sdk.Service(static _ => new Setup());
        if (setup.Attached)
            return;
        setup.Attached = true;
        void OnSceneLoaded(int buildIndex)
        {
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            TovGmIDFAController.Initialize();
            TovFacebookController.Initialize();
        }
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private sealed class Setup
    {
        public bool Attached;
    }
}
