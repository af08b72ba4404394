using System.Numerics;
using Platform;
using TavoWalkie;
using static Game.Ui;

namespace Game;

/// <summary>
/// The voice modulator's scene data, under the screen's title and over its shell: the waveform view,
/// the progress bar, the buttons (load, record or stop, play or stop, play on the robot, save, delete),
/// the effect slider with its step buttons, the row of ten filter buttons that scrolls between its
/// arrows, the wait overlay of a filter change; and the microphone, the player and the recording controller.
/// </summary>
public static class VoiceModScene
{
    public const string Screen = "VoiceModulator";
    public const string FilterButton = "FilterButton";

    /// <summary>The slots of the row; the first five are usable without the training game.</summary>
    public const int Slots = 10, BaseUnlocked = 5;

    public const float SlotWidth = 300f, RowWidth = 1500f;

    /// <summary>The share of the effect slider's range that one step button moves it.</summary>
    public const float Step = 0.1f;

    public static void Build(SceneObject root)
    {
        // The screen takes the editor zoom's scale at its creation: at 1 here, where nothing zooms.
        new SceneObject("DragManager", root.transform, rect: true).AddComponent<DraggableItemsManager>();
        var o = Stretch(root, Screen);
        var screen = o.AddComponent<GUI_VoiceModulator>();
        screen.defaultFilterNum = Slots;
        screen.unlocked = BaseUnlocked;

        var wave = Rect(o, "Wave", Top, new Vector2(0, -330), new Vector2(900, 240));
        var picture = wave.AddComponent<TextureView>();
        picture.raycastTarget = false;
        screen.audioWave = wave.AddComponent<AudioWave>();
        screen.audioWave.wave = picture;

        var progress = Rect(o, "Progress", Top, new Vector2(0, -485), new Vector2(900, 30));
        Image(progress, Grey);
        screen.playSlider = progress.AddComponent<Slider>();
        screen.playSlider.interactable = false;

        var bar = Rect(o, "Controls", Centre, new Vector2(0, -10), new Vector2(1700, 140));
        Button(bar, "Load", Centre, new Vector2(-720, 0), new Vector2(220, 120), "_0113", Blue, Call(screen, nameof(GUI_VoiceModulator.LoadSound)));
        screen.recordBtn = Control(bar, "Record", -450, "●", Orange, Call(screen, nameof(GUI_VoiceModulator.RecordSound)));
        screen.stopRecBtn = Control(bar, "StopRecord", -450, "■", Orange, Call(screen, nameof(GUI_VoiceModulator.StopRecord), true));
        screen.playBtn = Control(bar, "Play", -180, "▶", Green, Call(screen, nameof(GUI_VoiceModulator.PlaySound), false));
        screen.stopPlayBtn = Control(bar, "StopPlay", -180, "■", Green, Call(screen, nameof(GUI_VoiceModulator.StopPlay), true));
        screen.robotPlayBtn = Control(bar, "RobotPlay", 90, "ROBOT ▶", Green, Call(screen, nameof(GUI_VoiceModulator.PlaySound), true));
        screen.saveBtn = Button(bar, "Save", Centre, new Vector2(400, 0), new Vector2(220, 120), "_0069", Blue, Call(screen, nameof(GUI_VoiceModulator.SaveSound)));
        screen.deleteBtn = Control(bar, "Delete", 680, "✕", Grey, Call(screen, nameof(GUI_VoiceModulator.DeleteSound)));

        var effect = Rect(o, "EffectSlider", Centre, new Vector2(0, -170), new Vector2(700, 60));
        Image(effect, Panel);
        var slider = effect.AddComponent<Slider>();
        slider.onValueChanged.AddCall(Call(screen, nameof(GUI_VoiceModulator.UpdateFilterModifier)));
        Button(effect, "Minus", Centre, new Vector2(-420, 0), new Vector2(100, 100), "", Blue, Call(screen, nameof(GUI_VoiceModulator.ModifyPitch), -Step))
            .gameObject.Also(b => Caption(b, "", "-"));
        Button(effect, "Plus", Centre, new Vector2(420, 0), new Vector2(100, 100), "", Blue, Call(screen, nameof(GUI_VoiceModulator.ModifyPitch), Step))
            .gameObject.Also(b => Caption(b, "", "+"));
        screen.filterSlider = slider;

        Row(o, screen);

        // Over the row and the effect slider while an effect is applied; the other buttons stay in reach.
        var wait = Rect(o, "WaitFilter", Bottom, new Vector2(0, 250), new Vector2(1800, 380));
        Image(wait, Shade);
        wait.SetActive(false);
        screen.waitFilter = wait;

        ShellScenes.Recording().slider_effect_parameter = slider;
    }

    private static Button Control(SceneObject bar, string name, float x, string caption, Vector4 colour, SceneCall call)
    {
        var b = Button(bar, name, Centre, new Vector2(x, 0), new Vector2(240, 120), "", colour, call);
        Caption(b.gameObject, "", caption);
        return b;
    }

    /// <summary>The row: a scroll view over ten slots, each holding a filter button, between two arrows.</summary>
    private static void Row(SceneObject o, GUI_VoiceModulator screen)
    {
        var row = Rect(o, "Filters", Bottom, new Vector2(0, 190), new Vector2(RowWidth, 220));
        Image(row, Panel);
        var scroll = row.AddComponent<ScrollView>();
        scroll.vertical = false;
        var viewport = Stretch(row, "Viewport");
        viewport.AddComponent<ClipRect>();
        var content = new SceneObject("Content", viewport.transform, rect: true);
        var rt = content.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(SlotWidth * Slots, 200);
        scroll.viewport = viewport.rectTransform;
        scroll.content = rt;
        screen.tabParent = row;
        screen.tabContent = rt;
        screen.ScrollContent = rt;
        screen.scrollLeftLimit = 0f;
        screen.scrollRightLimit = RowWidth - SlotWidth * Slots;

        var template = FilterTemplate();
        screen.soundBtnTemplate = template;
        for (int i = 0; i < Slots; i++)
        {
            var slot = new SceneObject("loc_" + i, content.transform, rect: true);
            var st = slot.rectTransform!;
            st.anchorMin = st.anchorMax = new Vector2(0f, 0.5f);
            st.anchoredPosition = new Vector2(SlotWidth * (i + 0.5f), 0);
            st.sizeDelta = new Vector2(SlotWidth - 20, 200);
            var button = HostObject.Instantiate(template, slot.transform);
            button.name = template.name;
            button.GetComponent<Button>()!.onClick.AddCall(Call(screen, nameof(GUI_VoiceModulator.SelectFilter), i));
            var item = button.GetComponent<SoundFilterItem>()!;
            item.filterName = GameManager.FilterNames[i];
            item.id = (OfflineAudioEffects.ID)(i + 1);
        }

        screen.leftArrow = Arrow(o, screen, "LeftArrow", -1, "<");
        screen.rightArrow = Arrow(o, screen, "RightArrow", 1, ">");
    }

    /// <summary>The filter button: the locked look, and the usable look with its selection marks, each with its name.</summary>
    private static SceneObject FilterTemplate()
    {
        var b = SceneObject.CreateTemplate(FilterButton, rect: true);
        var rt = b.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        Image(b, new Vector4(1f, 1f, 1f, 0.01f));
        b.AddComponent<Button>();
        var item = b.AddComponent<SoundFilterItem>();
        item.lockedGO = Stretch(b, "Locked");
        Image(item.lockedGO, Grey, raycast: false);
        Caption(item.lockedGO, "", name: "Text");
        item.unlockedGO = Stretch(b, "Unlocked");
        Image(Stretch(item.unlockedGO, "Selected"), Orange, raycast: false);
        Image(Stretch(item.unlockedGO, "NoSelected"), Blue, raycast: false);
        Caption(item.unlockedGO, "", name: "Text").color = White;
        return b;
    }

    /// <summary>An arrow: held, the row speeds towards its side; let go, the row coasts.</summary>
    private static SceneObject Arrow(SceneObject o, GUI_VoiceModulator screen, string name, int side, string caption)
    {
        var a = Rect(o, name, Bottom, new Vector2(side * (RowWidth / 2 + 70), 190), new Vector2(100, 160));
        Image(a, Blue);
        Caption(a, "", caption);
        var trigger = a.AddComponent<PointerTrigger>();
        // The left arrow brings the row's left part into view: it moves the row right.
        trigger.On(PointerKind.Down).AddCall(Call(screen, nameof(GUI_VoiceModulator.ScrollList), side < 0));
        trigger.On(PointerKind.Up).AddCall(Call(screen, nameof(GUI_VoiceModulator.ToggleScroll)));
        return a;
    }
}
