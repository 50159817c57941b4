using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Shows the line of <see cref="SaveNotice"/> along the bottom of the window, above every other layer,
/// in the race and in the shop. It redraws only when the line changes.
/// </summary>
public sealed class SaveNoticeView : Component
{
    public Label? label;
    public GameObject? panel;
    private int _shownVersion = -1;
    private float _shownAt;

    /// <summary>Runs each frame: takes up a changed line, and takes a passing one down after its few seconds (real time).</summary>
    public override void OnFrame()
    {
        if (_shownVersion == SaveNotice.Version)
        {
            if (SaveNotice.IsPassing && Time.UnscaledTime - _shownAt >= SaveNotice.PassingSeconds) SaveNotice.EndPassing();
            return;
        }
        _shownVersion = SaveNotice.Version;
        _shownAt = Time.UnscaledTime;
        string? key = SaveNotice.Key;
        if (label != null && key != null)
            label.Text = Runtime.Localization.Get(key) + (SaveNotice.Detail.Length > 0 ? " " + SaveNotice.Detail : "");
        panel?.SetActive(key != null);
    }

    /// <summary>
    /// The notice's own layer, hidden until there is a line: at the bottom of the safe area between the
    /// steering buttons, or, <paramref name="belowTop"/> reference pixels under the top (a screen whose
    /// bottom holds its own controls, as the shop's box), across the top.
    /// </summary>
    public static SaveNoticeView Build(Scene scene, Transform? parent, int sortOrder, float? belowTop = null)
    {
        var layer = scene.Create("CanvasSaveNotice", parent);
        layer.AddComponent<Canvas>().SortOrder = sortOrder;
        layer.AddComponent<UIRect>();
        var view = layer.AddComponent<SaveNoticeView>();
        var area = scene.Create("SaveNoticeSafeArea", layer.Transform);
        area.AddComponent<UIRect>();
        area.AddComponent<SafeAreaScript>();

        var panel = scene.Create("SaveNotice", area.Transform);
        panel.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(800, 32));
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.06f, 0.82f);
        var text = scene.Create("SaveNoticeText", panel.Transform);
        text.AddComponent<UIRect>();
        var label = text.AddComponent<Label>();
        label.FontSize = 20;
        label.Wrap = true;
        // Between the steering pads (which keep their size), on more lines where that leaves it narrow.
        var rt = scene.Runtime;
        panel.AddComponent<Reflow>().Arrange = room =>
        {
            float width = Math.Min(800, room.X - 2 * (174f / rt.Drawing.InterfaceScale + 8));
            var edge = belowTop == null ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
            panel.GetComponent<UIRect>()!.Fixed(edge, edge, new Vector2(0, belowTop is { } top ? -top : 8), new Vector2(width, width < 800 ? 60 : 50));
        };
        label.Color = new Color(1f, 0.62f, 0.3f);
        view.label = label;
        view.panel = panel;
        panel.SetActive(false);
        return view;
    }
}
