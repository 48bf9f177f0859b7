namespace Bounceline.Window;

/// <summary>A block of text lines in the window's debug view (F3), refreshed once a second while the view is on.</summary>
public interface IDebugPanel
{
    /// <summary>Appends the panel's lines, its title first.</summary>
    void Describe(List<string> lines);
}
