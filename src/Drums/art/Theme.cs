using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>The app's one visual style: a dark warm stage with brass accents. The shell's
/// screens wear the first set; the drum scenes' bars and panels the kit set, in wood and brass
/// with a cool accent that stands out against the kit.</summary>
public static class Theme
{
    public static readonly Color StageBottom = Color.Parse("#0d0a09");
    public static readonly Color StageTop = Color.Parse("#2b1f19");
    public static readonly Color Panel = Color.Parse("#1d1613f2");
    public static readonly Color PanelEdge = Color.Parse("#5a4334");
    public static readonly Color Accent = Color.Parse("#f0a53a");
    public static readonly Color AccentDeep = Color.Parse("#c9731f");
    public static readonly Color Button = Color.Parse("#3a2c24");
    public static readonly Color ButtonTop = Color.Parse("#4a392f");
    public static readonly Color Text = Color.Parse("#f5ece2");
    public static readonly Color TextDim = Color.Parse("#b9a797");
    public static readonly Color TextOnAccent = Color.Parse("#23170e");
    public static readonly Color Overlay = Color.Parse("#000000c8");

    public static readonly Color KitButton = new(92, 62, 46);
    public static readonly Color KitAccent = new(40, 150, 190);
    public static readonly Color Danger = new(150, 48, 44);
    public static readonly Color KitText = new(252, 240, 222);
    public static readonly Color KitTextDim = new(205, 186, 160);

    public const float TitleSize = 76;
    public const float HeadingSize = 44;
    public const float ButtonTextSize = 28;
    public const float BodySize = 24;
    public const float SmallSize = 19;
}
