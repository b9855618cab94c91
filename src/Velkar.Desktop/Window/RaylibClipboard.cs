using Raylib_cs;
using Velkar.Kit.Sharing;

namespace Velkar.Desktop.Window;

/// <summary>The desktop's clipboard, through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
