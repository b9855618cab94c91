
namespace Velkar.Kit.Sharing;

/// <summary>The system clipboard (the desktop's, or one in memory where there is no window).</summary>
public interface IClipboard
{
    void SetText(string text);
}
