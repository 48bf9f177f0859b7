using System.Numerics;
using Bounceline.Engine.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bounceline.Window;

/// <summary>Frame pacing (frame-rate cap, vertical sync) and the 3D view rendered at a share of the window and scaled to it.</summary>
public sealed unsafe partial class WindowHost
{
    // the 3D view at a share of the window, drawn to a texture and scaled up
    private RenderTexture2D _target;
    private bool _hasTarget;
    private Shader? _copy;
    private ResolutionRequest? _appliedRequest;
    private RenderResolution _renderShare = RenderResolution.Full;

    // the frame rate and vertical sync as applied, to change them only when the screen asks
    private int _appliedFps = int.MinValue;
    private int _appliedVSync = int.MinValue;

    private void ApplyFramePacing()
    {
        var screen = Runtime.Screen;
        var vsync = _options.Uncapped ? 0 : Math.Clamp(screen.VSyncCount, 0, 4);
        var fps = _options.Uncapped ? 0 : screen.TargetFrameRate > 0 ? screen.TargetFrameRate : 60;
        if (vsync > 1)
        {
            // raylib swaps on every blank at most; every n-th blank is a cap at refresh / n
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (refresh > 0)
                fps = Math.Min(fps, Math.Max(1, refresh / vsync));
        }
        if (vsync != _appliedVSync)
        {
            if (vsync > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private void ApplyResolution()
    {
        var screen = Runtime.Screen;
        if (screen.RequestedResolution is { } request && request != _appliedRequest)
        {
            // the share of the screen as it is now; full screen stays the player's choice (F11)
            _appliedRequest = request;
            _renderShare = RenderResolution.From(request, screen.Width, screen.Height);
        }
        var windowWidth = Raylib.GetScreenWidth();
        var windowHeight = Raylib.GetScreenHeight();
        var size = _renderShare.For(windowWidth, windowHeight);
        if (size == (windowWidth, windowHeight))
        {
            if (_hasTarget)
            {
                Raylib.UnloadRenderTexture(_target);
                _hasTarget = false;
                Runtime.Log.Info("3D view renders at the window's size");
            }
            return;
        }
        if (_hasTarget && _target.Texture.Width == size.Width && _target.Texture.Height == size.Height)
            return;
        if (_hasTarget)
            Raylib.UnloadRenderTexture(_target);
        if (_copy is null)
        {
            var copy = Raylib.LoadShaderFromMemory(null, CopyShader);
            if (!Raylib.IsShaderValid(copy))
                throw new InvalidOperationException("The shader that scales the 3D view did not compile.");
            _copy = copy;
        }
        _target = Raylib.LoadRenderTexture(Math.Clamp(size.Width, 16, 8192), Math.Clamp(size.Height, 16, 8192));
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        Runtime.Log.Info($"3D view renders at {_target.Texture.Width}x{_target.Texture.Height}, scaled to the window");
    }

    // The view covers the whole window opaquely, so there is no clear under it, no blending and a
    // shader that only samples: a software renderer then copies the texture in its fast path, where
    // raylib's blended, tinted quad over a cleared screen cost more than the smaller view saved.
    private void DrawScaledView(DrawCounter counter)
    {
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        counter.Flush();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copy!.Value);
        // render textures are stored upside down
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        counter.Flush();
        Rlgl.EnableColorBlend();
    }

    private const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;
}
