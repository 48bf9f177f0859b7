using Bounceline.Engine.Core;
using Tovra.Gm;

namespace Bounceline.Gm;

/// <summary>The SDK's part of the boot scene: the one SDK controller, configured from the game's GM configuration, and the update notice.</summary>
public static class GmBoot
{
    public const string ControllerObjectName = "TovGm";

    /// <summary>The boot scene's builder step for this configuration.</summary>
    public static Action<Runtime> For(GmConfiguration config) => runtime => Build(runtime, config);

    public static TovGmController Build(Runtime runtime, GmConfiguration config)
    {
        var controller = runtime.CreateObject(ControllerObjectName).AddComponent<TovGmController>();
        controller.Configure(config.GameId, config.SecretKey, new GameSettings
        {
            AppStoreId = config.AppStoreId,
            PersistentProgressEnabled = config.PersistentProgressEnabled,
        });
        // the boot scene can load again (a debug key); the notice, like the controller, stays one
        if (runtime.FindFirstObjectOfType<UpdateNotice>() is null)
        {
            var notice = UpdateNotice.Create(runtime);
            notice.OpenStorePage = TovGm.OpenStorePage;
            // without a store id there is no page to open
            TovGmControllerBase.UpdateRequired += () => notice.Show(canOpenStore: !string.IsNullOrEmpty(TovGm.GameSettings.AppStoreId));
        }
        return controller;
    }
}
