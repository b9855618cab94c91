using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// Builds the reward screen over a dark veil: the sunburst, the gift box, the coin count with its coin, the
/// congratulation and the collect button, wired to a <see cref="RewardUIController"/>. Hidden until a reward is paid.
/// </summary>
public static class RewardScreen
{
    public const string Congratulations = "CONGRATULATIONS!";
    public const string CollectCaption = "COLLECT";
    public const string RewardState = "Reward";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Veil = Color.FromHex("#070914E0");

    public static GameObject Build(GameObject canvas, UIManager ui)
    {
        // The veil catches the pointer, so nothing underneath is pressed while the reward is shown.
        var root = UiBuild.Panel(canvas, "RewardUI", Veil, cornerRadius: 0f);
        root.Glow = 0f;
        var screen = root.GameObject;
        var controller = screen.AddComponent<RewardUIController>();

        var sunburst = UiBuild.Image(screen, "Sunburst", RewardArt.Sunburst).At(Centre, new Vector2(0f, 10f), new Vector2(820f, 820f));
        sunburst.Color = Color.White with { A = 0.85f };
        controller.sunburst = sunburst.GameObject;

        var congrats = UiBuild.Label(screen, "CongratsText", Congratulations, 64f, color: Color.FromHex("#FFF0FA"))
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -86f), new Vector2(1000f, 90f));
        congrats.Effect = TextEffect.Outline;
        congrats.EffectColor = UiTheme.Magenta;
        congrats.EffectDistance = new Vector2(3f, 3f);
        congrats.GameObject.AddComponent<UiAnimator>()
            .AddState("PopIn", UiMotion.Scale(0.5f, 1f, 0.4f), next: "Glow")
            .AddState("Glow", UiMotion.Pulse(1.04f, 1.1f).Looping());
        controller.congratsText = congrats.GameObject;

        var reward = UiBuild.Group(screen, "Reward").At(Centre, new Vector2(0f, 10f), new Vector2(520f, 180f));
        var coin = UiBuild.Image(reward.GameObject, "Coin", RewardArt.Coin).At(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(132f, 132f));
        coin.RaycastTarget = false;
        var count = UiBuild.Label(reward.GameObject, "RewardText", "0", 150f, TextAlignment.MiddleLeft, UiTheme.Amber)
            .At(new Vector2(0f, 0.5f), new Vector2(176f, 0f), new Vector2(330f, 170f));
        count.Effect = TextEffect.Outline;
        count.EffectColor = UiTheme.Night with { A = 0.9f };
        count.EffectDistance = new Vector2(4f, 4f);
        reward.GameObject.AddComponent<UiAnimator>()
            .AddState("Counting", UiMotion.Still())
            .AddState(RewardState, UiMotion.Scale(1.35f, 1f, 0.45f), next: "Shine")
            .AddState("Shine", UiMotion.Pulse(1.05f, 0.9f).Looping())
            .AddTransition(RewardUIController.RewardTrigger, RewardState);
        controller.reward = reward.GameObject;
        controller.rewardText = count;

        var gift = UiBuild.Image(screen, "GiftBox", RewardArt.GiftBox).At(Centre, new Vector2(0f, 10f), new Vector2(280f, 280f));
        controller.animatedGiftBox = gift.Transform;

        var collect = UiBuild.Button(screen, "CollectBtn", CollectCaption, color: UiTheme.Cyan, fontSize: 40f)
            .At(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(320f, 84f));
        var caption = collect.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        caption.Color = UiTheme.Night;
        caption.Effect = TextEffect.None;
        UiScreens.Bind(collect, ui, ui.HideRewardUI);
        // Dark but opaque while it waits: a see-through button would let the start screen's captions read through it.
        collect.DisabledColor = new Color(0.32f, 0.36f, 0.44f, 1f);
        controller.closeButton = collect;

        screen.SetActive(false);
        return screen;
    }
}
