using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.UI;

namespace Bounceline.Gm;

/// <summary>
/// Tells the player that a newer version of the game is available, in a small banner with a
/// button that closes it and one that opens the store page. The game goes on underneath: a player
/// expects to be told, not to be stopped. It lives across scene loads.
/// </summary>
public sealed class UpdateNotice : Component
{
    public const string Message = "A newer version of Bounceline is available.";

    public GameObject? Banner;
    public Button? CloseButton;
    public Button? StoreButton;

    /// <summary>Opens the store page; the boot scene points it at the SDK.</summary>
    public Action? OpenStorePage;

    public bool IsShown => Banner is { ActiveSelf: true };

    /// <summary>Shows the notice; without a store page to open only the close button is offered.</summary>
    public void Show(bool canOpenStore = true)
    {
        if (Banner is null || IsShown)
            return;
        if (StoreButton is not null && CloseButton is not null)
        {
            StoreButton.GameObject.SetActive(canOpenStore);
            PlaceButton(CloseButton, canOpenStore ? ButtonOffset : 0f);
        }
        Banner.SetActive(true);
        Log.Info("Update notice shown: " + Message);
    }

    public void Dismiss()
    {
        if (Banner is null || !IsShown)
            return;
        Banner.SetActive(false);
        Log.Info("Update notice closed");
    }

    /// <summary>Makes the notice, hidden, on an object that survives scene loads.</summary>
    public static UpdateNotice Create(Runtime rt)
    {
        var root = rt.CreateObject("UpdateNotice");
        rt.DontDestroyOnLoad(root);
        var notice = root.AddComponent<UpdateNotice>();
        var banner = root.CreateChild("Banner");
        banner.Layer = Layers.Ui;
        var canvas = banner.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        var panel = banner.CreateChild("Panel").AddComponent<Image>();
        TopCentred(panel, new Vector2(760f, 120f), Top);
        panel.Color = new Color(0.08f, 0.1f, 0.18f, 0.92f);
        var text = banner.CreateChild("Message").AddComponent<Text>();
        TopCentred(text, new Vector2(720f, 44f), Top + 8f);
        text.Value = Message;
        text.FontSize = 26;
        notice.StoreButton = MakeButton(banner, "StoreButton", "Get it", -ButtonOffset, new Color(0.15f, 0.65f, 0.25f));
        notice.CloseButton = MakeButton(banner, "CloseButton", "Later", ButtonOffset, new Color(0.35f, 0.38f, 0.45f));
        notice.CloseButton.OnClick = notice.Dismiss;
        notice.StoreButton.OnClick = () =>
        {
            notice.OpenStorePage?.Invoke();
            notice.Dismiss();
        };
        notice.Banner = banner;
        banner.SetActive(false);
        return notice;
    }

    private const float ButtonOffset = 90f;

    // below the level's own prompt at the top
    private const float Top = 140f;

    private static Button MakeButton(GameObject banner, string name, string caption, float x, Color color)
    {
        var buttonObject = banner.CreateChild(name);
        var button = buttonObject.AddComponent<Button>();
        TopCentred(button, new Vector2(150f, 44f), Top + 58f);
        var image = buttonObject.AddComponent<Image>();
        TopCentred(image, button.SizeDelta, Top + 58f);
        image.Color = color;
        PlaceButton(button, x);
        var label = buttonObject.CreateChild("Label").AddComponent<Text>();
        label.Value = caption;
        label.FontSize = 24;
        label.SizeDelta = button.SizeDelta;
        return button;
    }

    // the button and its picture share the object and move together
    private static void PlaceButton(Button button, float x)
    {
        button.AnchoredPosition = button.AnchoredPosition with { X = x };
        if (button.GetComponent<Image>() is { } image)
            image.AnchoredPosition = button.AnchoredPosition;
    }

    // canvas units run from the top left corner down
    private static void TopCentred(UiElement element, Vector2 size, float fromTop)
    {
        element.AnchorMin = new Vector2(0.5f, 0f);
        element.AnchorMax = new Vector2(0.5f, 0f);
        element.Pivot = new Vector2(0.5f, 0f);
        element.SizeDelta = size;
        element.AnchoredPosition = new Vector2(0f, fromTop);
    }
}
