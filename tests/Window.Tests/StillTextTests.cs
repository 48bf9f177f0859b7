/*
 * Draws the same UI twice, once with a renderer that has been running for some frames and once
 * with a fresh one, and compares the pixels. One process-wide window, opened by a collection
 * fixture, serves the tests, while the scene itself runs in a HeadlessHost. A test registers and
 * starts a scene, then Frame steps the host and draws, whereas GlyphByGlyph draws the current
 * state again without stepping, so both images show the same moment. AssertSame and Differing then
 * judge the byte arrays, the first demanding near equality and the second counting pixels that
 * clearly changed.
 */
using System.Numerics;
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.UI;
using Raylib_cs;
using EColor = Bounceline.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window.Tests;

/// <summary>The tests that draw in the one window a process can have: they share it and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindowTests : ICollectionFixture<InProcessWindow>
{
    /// <summary>
    /// Shared by the definition and the Collection attribute on the tests: xUnit matches the two by
    /// this string, and tests in one collection do not run in parallel.
    /// </summary>
    public const string Name = "in-process window";
}

/// <summary>A window of the test's own process under a virtual display, shared by the tests that draw in it.</summary>
public sealed class InProcessWindow : IDisposable
{
    private readonly InProcessDisplay _display;

    public InProcessWindow()
    {
        // The display has to be up before InitWindow, which needs one to open a window on.
        _display = InProcessDisplay.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Bounceline window tests");
        Assert.True(Raylib.IsWindowReady(), "the window did not open under Xvfb");
    }

    public void Dispose()
    {
        // Reverse of the constructor: the window closes while the display it lives on still
        // exists.
        Raylib.CloseWindow();
        _display.Dispose();
    }
}

/// <summary>
/// Text that stands still is put on the screen from a texture of its own: it must look as it does drawn
/// glyph by glyph, and every change must show in the frame it is made in.
/// </summary>
[Collection(InProcessWindowTests.Name)]
public sealed unsafe class StillTextTests(InProcessWindow window)
{
    public enum Change
    {
        None,
        Words,
        Colour,
        FractionOfAPixel,
        WholePixels,
        FontSize,
    }

    private sealed class OutlinedLabel : Component
    {
        public string Words = "Outlined overlay label";
        /// <summary>
        /// Starts at fractions of a pixel, like the canvas texts, so the overlay path is tested for
        /// keeping them too.
        /// </summary>
        public Rect At = new(40.4f, 600.7f, 400, 40);
        public readonly OverlayStyle Style = new() { FontSize = 24, TextColor = EColor.White };

        /// <summary>
        /// Reads the fields anew on each call, so whatever Apply writes to them is used the next
        /// time the overlay is drawn.
        /// </summary>
        protected override void OnOverlay(Overlay overlay) => overlay.OutlinedLabel(At, Words, Style);
    }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.Words)]
    [InlineData(Change.Colour)]
    [InlineData(Change.FractionOfAPixel)]
    [InlineData(Change.WholePixels)]
    [InlineData(Change.FontSize)]
    public void Still_text_from_its_texture_looks_as_drawn_glyph_by_glyph_and_shows_a_change_in_the_frame_it_is_made(Change change)
    {
        // Only the open window matters here, no member of the fixture; the discard counts as a use
        // of the constructor parameter.
        _ = window;
        using var host = new HeadlessHost();
        Text plain = null!, rich = null!, outlined = null!;
        OutlinedLabel label = null!;
        host.RegisterScene(0, "Text", rt =>
        {
            var canvas = rt.CreateObject("Canvas").AddComponent<Canvas>();
            // Equal to the window's size, so the positions below can be read as window pixels.
            canvas.ReferenceResolution = new Vector2(1280, 720);
            // corners at fractions of a pixel: the texture must keep them
            plain = Add(canvas, new Vector2(100.37f, 80.61f), 20, "Plain text at a fraction of a pixel");
            rich = Add(canvas, new Vector2(90.5f, 200.25f), 40, "<color=#FFD23F>Rich</color> text <color=#7FE3FF>runs</color>");
            outlined = Add(canvas, new Vector2(120.8f, 330.1f), 32, "Outlined text");
            outlined.Color = new EColor(1f, 0.9f, 0.3f);
            outlined.Outline = new EColor(0f, 0f, 0f, 0.8f);
            label = rt.CreateObject("Label").AddComponent<OutlinedLabel>();
        });
        host.Start(0);
        // Declared after the host, so it is disposed first.
        using var ui = InProcessFrames.LoadedRenderer(host);
        var first = Frame(host, ui);
        AssertSame(first, Frame(host, ui), "a still text, glyph by glyph and from its texture");
        var still = Frame(host, ui);
        AssertSame(GlyphByGlyph(host), still, "a still text from its texture");
        // A null renderer leaves just the gradient. Without this check, two frames that both lack
        // text would pass the comparisons above.
        Assert.True(Differing(still, Frame(host, null)) > 2000, "no text was drawn");

        Apply(change, plain, rich, outlined, label);
        var changed = Frame(host, ui);
        // Taken before the host steps again, so it shows the same state as the changed frame; it
        // then serves as the reference for the two later frames as well.
        var expected = GlyphByGlyph(host);
        AssertSame(expected, changed, $"the frame the change ({change}) is made in");
        AssertSame(expected, Frame(host, ui), $"the next frame after the change ({change})");
        AssertSame(expected, Frame(host, ui), $"later frames after the change ({change})");
        // Matching the reference is not enough if the change never reached the screen, so the
        // frame must also differ from the one before it. None is exempt because nothing was
        // altered.
        if (change != Change.None)
            Assert.True(Differing(still, changed) > 50, $"the change ({change}) did not show");
    }

    [Fact]
    public void A_text_no_longer_drawn_gives_its_texture_back_and_gets_one_again_when_it_shows()
    {
        _ = window;
        using var host = new HeadlessHost();
        Text hidden = null!;
        host.RegisterScene(0, "Text", rt =>
        {
            var canvas = rt.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            hidden = Add(canvas, new Vector2(100.37f, 80.61f), 24, "Shown, hidden, shown again");
            Add(canvas, new Vector2(100.37f, 180.61f), 24, "Shown throughout");
        });
        host.Start(0);
        using var ui = InProcessFrames.LoadedRenderer(host);
        Frame(host, ui);
        Frame(host, ui);
        Assert.Equal(2, ui.TexturesHeld);

        hidden.GameObject.SetActive(false);
        // Runs past the renderer's UnusedFrames limit with 60 frames to spare. The pixels are not
        // needed, so the loop draws directly instead of calling Frame.
        for (var i = 0; i < UiRenderer.UnusedFrames + 60; i++)
        {
            host.Step();
            Raylib.BeginDrawing();
            ui.Draw(host.Runtime);
            Raylib.EndDrawing();
        }
        Assert.Equal(1, ui.TexturesHeld);

        hidden.GameObject.SetActive(true);
        // Two frames, as at the start of the test, before the texture count and the picture are
        // checked again.
        Frame(host, ui);
        var shown = Frame(host, ui);
        Assert.Equal(2, ui.TexturesHeld);
        AssertSame(GlyphByGlyph(host), shown, "a text shown again");
    }

    /// <summary>The frame as it is now, drawn by a renderer that has drawn nothing before: every text glyph by glyph.</summary>
    private static byte[] GlyphByGlyph(HeadlessHost host)
    {
        using var fresh = InProcessFrames.LoadedRenderer(host);
        return Draw(host, fresh);
    }

    private static Text Add(Canvas canvas, Vector2 at, int size, string words)
    {
        var text = canvas.GameObject.CreateChild(words).AddComponent<Text>();
        text.AnchorMin = text.AnchorMax = text.Pivot = Vector2.Zero;
        text.AnchoredPosition = at;
        // The height follows the font size, for example 30 for size 20, and the width leaves room
        // for the words Apply appends.
        text.SizeDelta = new Vector2(900, size * 1.5f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.FontSize = size;
        text.Value = words;
        return text;
    }

    /// <summary>
    /// None has no case in either switch, so it leaves everything as it was. The label is handled
    /// apart because it is not a Text and keeps its state in its own fields.
    /// </summary>
    private static void Apply(Change change, Text plain, Text rich, Text outlined, OutlinedLabel label)
    {
        Text[] texts = [plain, rich, outlined];
        foreach (var text in texts)
        {
            switch (change)
            {
                case Change.Words:
                    text.Value += " and more";
                    break;
                case Change.Colour:
                    text.Color = new EColor(0.2f, 0.9f, 0.4f);
                    // Only a text that already has a visible outline gets a new one; the others
                    // keep theirs.
                    text.Outline = text.Outline.A > 0f ? new EColor(0.5f, 0f, 0.5f) : text.Outline;
                    break;
                case Change.FractionOfAPixel:
                    // The plain text goes from (100.37, 80.61) to (100.78, 80.88): the whole pixel
                    // stays the same and only the fraction changes.
                    text.AnchoredPosition += new Vector2(0.41f, 0.27f);
                    break;
                case Change.WholePixels:
                    // The fraction stays and the whole pixel moves: x goes from 100.37 to 103.37.
                    text.AnchoredPosition += new Vector2(3f, 2f);
                    break;
                case Change.FontSize:
                    text.FontSize += 3;
                    break;
            }
        }
        switch (change)
        {
            case Change.Words:
                label.Words += " and more";
                break;
            case Change.Colour:
                label.Style.TextColor = new EColor(0.2f, 0.9f, 0.4f);
                break;
            case Change.FractionOfAPixel:
                label.At = label.At with { X = label.At.X + 0.41f, Y = label.At.Y + 0.27f };
                break;
            case Change.WholePixels:
                label.At = label.At with { X = label.At.X + 3f, Y = label.At.Y + 2f };
                break;
            case Change.FontSize:
                label.Style.FontSize += 3;
                break;
        }
    }

    /// <summary>Steps a frame and draws it; returns its pixels.</summary>
    private static byte[] Frame(HeadlessHost host, UiRenderer? ui)
    {
        host.Step();
        return Draw(host, ui);
    }

    /// <summary>Draws the UI as it is over a gradient (blending shows on a coloured ground); returns the pixels.</summary>
    private static byte[] Draw(HeadlessHost host, UiRenderer? ui)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawRectangleGradientH(0, 0, 1280, 720, new RlColor(30, 60, 160, 255), new RlColor(250, 150, 40, 255));
        ui?.Draw(host.Runtime);
        return InProcessFrames.EndAndRead();
    }

    // blending in another order rounds differently: a few steps of 255, never more
    private const int Rounding = 3;

    private static void AssertSame(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        var worst = 0;
        var beyond = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            // Bytes are widened to int before subtracting, so 10 against 14 gives -4, then 4,
            // which counts as beyond the limit; a difference of 3 passes.
            var d = Math.Abs(expected[i] - actual[i]);
            worst = Math.Max(worst, d);
            if (d > Rounding)
                beyond++;
        }
        Assert.True(beyond == 0, $"{what}: {beyond} channels differ by more than {Rounding} (at most {worst})");
    }

    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            // Steps through four bytes per pixel and sums the first three, leaving out the fourth.
            // Differences of 3, 3 and 3 make 9 and do not count; 4, 3 and 3 make 10 and do.
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 3 * Rounding)
                n++;
        }
        return n;
    }
}
