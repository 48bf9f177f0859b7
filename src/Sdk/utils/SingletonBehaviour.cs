using Bounceline.Engine.Core;
using Bounceline.Engine.UI;

namespace Tovra.Gm.Utils;

/// <summary>
/// Base of scene components of which one instance may exist: the first one found is remembered
/// and gets <see cref="OnAwake"/> once; later ones destroy their object when they wake.
/// </summary>
public abstract class SingletonBehaviour<T> : Component
    where T : SingletonBehaviour<T>
{
    private const string DebugLabelText = "Tovra Debug";

    private static readonly OverlayStyle OutlineStyle = new() { FontSize = 24 };
    private static readonly OverlayStyle LabelStyle = new() { FontSize = 24, TextColor = Color.White };

    /// <summary>Draws "Tovra Debug" near the bottom left corner; set in code, not stored with the scene.</summary>
    protected bool DrawDebugLabel;

    // the remembered instance belongs to the current SDK, so each engine has its own
    private static T? Remembered
    {
        get => TovGmSdk.Current.GetSingleton(typeof(T)) as T;
        set => TovGmSdk.Current.SetSingleton(typeof(T), value);
    }

    /// <summary>The remembered instance, looked up (and woken with <see cref="OnAwake"/>) when there is none alive.</summary>
    public static T? Instance
    {
        get
        {
            if (!Remembered.Alive())
                Remember();
            return Remembered;
        }
        set => Remembered = value;
    }

    /// <summary>The derived class's one-time hook, run on the remembered instance.</summary>
    protected abstract void OnAwake();

    protected override void Awake()
    {
        if (Instance is null)
        {
            Remember();
            return;
        }
        if (!ReferenceEquals(Instance, this))
        {
            // the engine destroys at the end of the frame; until then the duplicate must not start or update
            Enabled = false;
            Destroy(GameObject);
        }
    }

    // the label switch belongs to the instance's code, not to what a copy takes over
    protected override void OnCloned(Component original) => DrawDebugLabel = false;

    protected override void OnOverlay(Overlay overlay)
    {
        if (!DrawDebugLabel)
            return;
        var rect = new Rect(35, Screen.Height - 130, 300, 80);
        DrawOutline(overlay, rect, DebugLabelText, 2, OutlineStyle);
        overlay.Label(rect, DebugLabelText, LabelStyle);
    }

    private static void DrawOutline(Overlay overlay, Rect r, string text, int strength, OverlayStyle style) =>
        overlay.DrawOutline(r, text, strength, style);

    private static void Remember()
    {
        var runtime = Runtime.Current;
        Remembered = runtime?.FindFirstObjectOfType<T>();
        if (Remembered is not null)
            Remembered.OnAwake();
        else
            runtime?.Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
    }
}
