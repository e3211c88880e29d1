/*
 * Builds a card of controls on its own canvas and keeps it in step with the audio manager by
 * polling. Open creates the canvas, puts the component on it and calls Build, which must run
 * before the first Update because Refresh uses the fields Build sets. Refresh then runs each
 * frame: it adds a row for each newly cached clip, moves the current mark and rewrites the fade
 * values. The buttons call straight back into the manager, and their effect shows at a later
 * refresh.
 */
using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The developer's look at <see cref="AudioManager"/> while its DebugMode is on: every cached clip with a Play
/// button (music cross-fades in, an effect fires) and a mark on the current track, the three fade values, and
/// Stop and Stop Immediately. It follows the manager every frame; it is an aid, not part of the game's screen.
/// </summary>
public sealed class AudioDebugPanel : Component
{
    public const string EmptyText = "Audio clips not found.";

    /// <summary>The mark before the current track's name.</summary>
    public const string CurrentMark = "▶ ";

    private const float PanelHeight = 760f;
    private const float RowHeight = 72f;
    private const float RowButtonWidth = 140f;

    private static float Inner => UiStyle.DialogWidth - 2 * UiStyle.Padding;

    private AudioManager _audio = null!;
    private Transform _rows = null!;
    private Text _empty = null!;
    private Text _values = null!;
    /// <summary>
    /// The label of each clip that has a row, by clip name; it also tells Refresh which clips still
    /// need one. Rows are only added.
    /// </summary>
    private readonly Dictionary<string, Text> _names = new(StringComparer.Ordinal);
    /// <summary>
    /// The track the marks were last written for, so the labels are rewritten only on a change;
    /// null also forces a rewrite while a track is current.
    /// </summary>
    private string? _shownCurrent;

    /// <summary>Opens the panel over everything of the game, for <paramref name="audio"/>.</summary>
    public static AudioDebugPanel Open(AudioManager audio)
    {
        var canvas = Ui.CreateCanvas(nameof(AudioDebugPanel), UiStyle.Layer.Debug, audio.Transform);
        // The component sits on the canvas object itself, so destroying its GameObject, as the
        // manager does when DebugMode goes off, takes the whole panel with it.
        var panel = canvas.GameObject.AddComponent<AudioDebugPanel>();
        panel.Build(audio, canvas.Transform);
        return panel;
    }

    private void Build(AudioManager audio, Transform canvas)
    {
        _audio = audio;
        var face = UiStyle.Card("Card", canvas, new Vector2(UiStyle.DialogWidth, PanelHeight), Vector2.Zero);
        // Positions are measured from the card's centre, so its edges lie at +380 and -380 for a
        // height of 760.
        var top = PanelHeight / 2 - UiStyle.Padding;
        UiStyle.Label("Title", face.Transform, "Audio", UiStyle.HeadingSize, new Vector2(Inner, UiStyle.HeadingSize * 1.4f),
            new Vector2(0, top - UiStyle.HeadingSize * 0.7f), bold: true);

        // the list between the title and the values line; the buttons sit at the bottom
        var listTop = top - UiStyle.HeadingSize * 1.4f - UiStyle.Gap;
        var bottom = -PanelHeight / 2 + UiStyle.Padding;
        var buttonsY = bottom + UiStyle.ButtonHeight / 2;
        var valuesY = bottom + UiStyle.ButtonHeight + UiStyle.Gap + UiStyle.CaptionSize;
        var listBottom = valuesY + UiStyle.CaptionSize + UiStyle.Gap;
        var listHeight = listTop - listBottom;
        var list = Ui.CreateScrollList("Clips", face.Transform, new Vector2(Inner, listHeight), new Vector2(0, (listTop + listBottom) / 2),
            new Vector2(Inner, RowHeight), spacing: new Vector2(0, UiStyle.Gap / 2));
        _rows = list.Content!.Transform;
        _empty = UiStyle.Label("Empty", face.Transform, EmptyText, UiStyle.BodySize, new Vector2(Inner, RowHeight),
            new Vector2(0, listTop - RowHeight / 2), UiStyle.SoftInk);
        _values = UiStyle.Label("Values", face.Transform, "", UiStyle.CaptionSize, new Vector2(Inner, UiStyle.CaptionSize * 2),
            new Vector2(0, valuesY), UiStyle.SoftInk);

        var half = (Inner - UiStyle.Gap) / 2;
        UiStyle.Button("Stop", face.Transform, "Stop", UiStyle.Mist, new Vector2(half, UiStyle.ButtonHeight),
            new Vector2(-(half + UiStyle.Gap) / 2, buttonsY)).OnClick.AddListener(() => _audio.StopBgm());
        UiStyle.Button("Stop Immediately", face.Transform, "Stop Immediately", UiStyle.Coral, new Vector2(half, UiStyle.ButtonHeight),
            new Vector2((half + UiStyle.Gap) / 2, buttonsY)).OnClick.AddListener(() => _audio.StopBgmImmediately());
        Refresh();
    }

    protected override void Update(float dt) => Refresh();

    private void Refresh()
    {
        // Rows come before the comparison below: AddRow clears _shownCurrent, so a playing track's
        // mark reaches a new row in this same pass.
        foreach (var name in _audio.AudioClipDict.Keys)
            if (!_names.ContainsKey(name)) AddRow(name);
        _empty.GameObject.SetActive(_names.Count == 0);

        // Null without a current channel or once a finished fade-out has cleared its clip; until
        // then a stopping track keeps its mark.
        var current = _audio.CurrentAudioSource?.Clip?.Name;
        if (current != _shownCurrent)
        {
            _shownCurrent = current;
            foreach (var (name, label) in _names)
            {
                label.Value = (name == current ? CurrentMark : "") + name;
                label.FontId = name == current ? UiStyle.Bold : UiStyle.Regular;
            }
        }
        _values.Value = string.Format(CultureInfo.InvariantCulture, "TargetVolume {0:0.00}   TimeToFade {1:0.00}   CrossFadeRatio {2:0.00}",
            _audio.TargetVolume, _audio.TimeToFade, _audio.CrossFadeRatio);
    }

    private void AddRow(string clipName)
    {
        var row = UiStyle.Card("Row " + clipName, _rows, new Vector2(Inner, RowHeight), Vector2.Zero, UiStyle.Foam, UiStyle.SmallRadius);
        // Three gaps: left of the name, between name and button, and right of the button.
        var nameWidth = Inner - RowButtonWidth - 3 * UiStyle.Gap;
        var label = UiStyle.Label("Name", row.Transform, clipName, UiStyle.LabelSize, new Vector2(nameWidth, RowHeight),
            new Vector2(-Inner / 2 + UiStyle.Gap + nameWidth / 2, 0), alignment: TextAnchor.MiddleLeft);
        _names[clipName] = label;
        _shownCurrent = null; // a new row takes its mark on the next refresh
        var play = UiStyle.Button("Play " + clipName, row.Transform, "Play", UiStyle.Mint, new Vector2(RowButtonWidth, RowHeight - UiStyle.Gap),
            new Vector2(Inner / 2 - UiStyle.Gap - RowButtonWidth / 2, 0), UiStyle.LabelSize);
        play.OnClick.AddListener(() =>
        {
            // A name first cached as music is not an effect name, so it plays as music even if an
            // effect file shares it.
            if (_audio.IsEffectClip(clipName)) _audio.PlaySe(clipName);
            else _audio.PlayBgmCrossFade(clipName);
        });
    }
}
