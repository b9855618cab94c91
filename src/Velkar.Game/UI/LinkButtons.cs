using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The start screen's column of links out of the game at its left edge, clear of the play button: the store
/// page to rate the game (only for a build sold in a store), the social pages and a mail to support.
/// </summary>
public static class LinkButtons
{
    public const string RateCaption = "★ RATE";
    public const string FacebookCaption = "FACEBOOK";
    public const string TwitterCaption = "TWITTER";
    public const string ContactCaption = "CONTACT";

    internal const float Width = 176f, Left = 24f;
    private const float Height = 46f, Gap = 12f, Bottom = 250f;

    public static GameObject Build(GameObject canvas, UIManager ui)
    {
        (string Name, string Caption, Action OnClick)[] links =
        [
            ("RateBtn", RateCaption, ui.RateApp),
            ("FacebookBtn", FacebookCaption, ui.OpenFacebookPage),
            ("TwitterBtn", TwitterCaption, ui.OpenTwitterPage),
            ("ContactBtn", ContactCaption, ui.ContactUs),
        ];
        var column = UiBuild.Group(canvas, "LinkButtons")
            .At(new Vector2(0f, UiScreens.StackLift), new Vector2(Left, UiScreens.InStack(Bottom)), new Vector2(Width, links.Length * (Height + Gap) - Gap), pivot: Vector2.Zero);
        for (int i = 0; i < links.Length; i++)
        {
            var button = UiBuild.Button(column.GameObject, links[i].Name, links[i].Caption, color: UiTheme.Panel, fontSize: 20f)
                .At(new Vector2(0.5f, 1f), new Vector2(0f, -i * (Height + Gap)), new Vector2(Width, Height), pivot: new Vector2(0.5f, 1f));
            var face = button.GameObject.GetComponent<UiImage>()!;
            face.CornerRadius = Height / 2f;
            face.GlowColor = UiTheme.Cyan with { A = 0.25f };
            button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.Color = UiTheme.TextDim;
            UiScreens.Bind(button, ui, links[i].OnClick);
        }
        ui.rateBtn = column.Transform.Find("RateBtn")!.GameObject;
        column.GameObject.SetActive(false);
        return column.GameObject;
    }
}
