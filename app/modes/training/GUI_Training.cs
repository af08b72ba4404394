using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The training screen: the level map with its buttons and walking token; in a level, the robot
/// performs the reference sequence, the child rebuilds it from the palette in the slots (the block
/// editor hands its drags and drops here), and a check run performs the reference again while each
/// slot is graded as its block ends; a level with every slot right is completed, may unlock a voice
/// effect, and the scene reloads on the map.
/// </summary>
public class GUI_Training : Behaviour
{
    public const float SLOT_OFFSET = 230.0f;
    public const string TrainingCompleteKey = "TrainingComplete";
    public const string TilesFolder = "Prefabs/TabBlocks/T_";
    public const string SlotTemplate = "Prefabs/BlockSlot";
    public const string FilterTemplate = "Prefabs/Popup/Filter";
    public const int PaletteSpots = 13;
    /// <summary>The palette is as wide as this many tiles; each further tile widens it by <see cref="TileWidth"/>.</summary>
    public const int PaletteTiles = 7;
    public const float TileWidth = 320f;

    private const string Congratulations = "$_0054$CONGRATULAZIONI";
    private const string Open = "training_open";
    private const string Close = "training_close";

    public static GUI_Training? instance;

    public Transform? sequenceParent;
    public Button? checkButton;
    public Button? executeButton;
    public Button? skipButton;
    public Button? firstPlayButton;
    public Button? backButton;
    public SceneObject? tokenImage;
    public SceneObject? levelSelectPanel;
    public SceneObject? noClickPanel;
    public Transform? tabContainer;
    public List<Slot> slots = new();
    public RectTransform? slotContainer;
    public Transform? buttonPanel;
    public TokenPath? token;
    public StateAnimator? trainingAnim;
    public List<Block> refBlocksSequence = new();
    public List<LogicBlock> refLogicSequence = new();
    public SceneObject? inactivePanel;
    public int levelToLoad = 1;
    public bool levelSelection = true;
    public bool skipFirstPlay;
    public List<SceneObject>? blocksSequence;
    public bool firstPlay = true;
    public bool ledTabbed;
    public bool soundTabbed;
    public bool pauseTabbed;
    public int currentSlot;
    public int rightSlots;

    /// <summary>The palette's width as the scene made it: each level widens it from there.</summary>
    private float? paletteWidth;

    /// <summary>The level is completing: its popups are due, and another check would queue them again.</summary>
    private bool completing;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.TRAINING;
        // Without a drag manager yet the zoom is the zero vector, which would make the screen vanish.
        var zoom = DraggableItemsManager.currentScale;
        if (zoom.X > 0f && zoom.Y > 0f) transform.localScale = new Vector3(zoom.X, zoom.Y, 0f);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }

    private static void Show(Component? c, bool on)
    {
        if (c != null) c.gameObject.SetActive(on);
    }

    /// <summary>A sound cue of the screen's shell.</summary>
    private static void Cue(Action<GUI_GeneralPurpose> play)
    {
        var shell = GUI_GeneralPurpose.singleton();
        if (shell != null) play(shell);
    }

    private static void DestroyChildren(Transform? t)
    {
        if (t == null) return;
        for (int i = 0; i < t.childCount; i++) Destroy(t.GetChild(i).gameObject);
    }

    /// <summary>The number after the first "_" of a name ("Level_3", "BlockSlot_0"); −1 when there is none.</summary>
    private static int NumberOf(string name)
    {
        int cut = name.IndexOf('_', StringComparison.Ordinal);
        return cut >= 0 && int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    // ---- opening ----

    protected override void OnStart()
    {
        if (!Settings.HasKey(TrainingCompleteKey)) Settings.SetInt(TrainingCompleteKey, 0);
        if (skipFirstPlay)
        {
            Show(firstPlayButton, false);
            Show(checkButton, true);
            Show(inactivePanel, false);
        }
        else
        {
            Show(firstPlayButton, true);
            Show(checkButton, false);
        }
        Show(levelSelectPanel, levelSelection);
        Show(noClickPanel, false);
        if (levelSelection) OpenMap();
        else
        {
            if (trainingAnim != null) trainingAnim.enabled = true;
            LevelManager.StartLevel(levelToLoad);
        }
    }

    /// <summary>The map's child "Level_" + n, or none.</summary>
    private Transform? LevelButton(int n) => levelSelectPanel != null ? levelSelectPanel.transform.Find("Level_" + LogicText.Write(n)) : null;

    /// <summary>The map: the buttons' states, the token on the last level done walking to the next, or the all-done popup.</summary>
    private void OpenMap()
    {
        int done = LevelManager.levelsCompleted;
        EnableLevelButtons(done + 1);
        var at = LevelButton(Math.Max(done, 1));
        if (at != null && tokenImage != null) tokenImage.transform.localPosition = at.localPosition;
        else DebugLog.Warning("Training map: no button \"Level_" + LogicText.Write(Math.Max(done, 1)) + "\" for the token");
        if (done <= 9)
        {
            if (token != null) token.StartMoveToken();
        }
        else if (Settings.HasKey(TrainingCompleteKey) && Settings.GetInt(TrainingCompleteKey) == 0)
            SystemPopup.OpenSimplePopUp("$_0050$TRAINING", "$_0051$Congratulazioni! Hai completato il tuo allenamento!", TrainingCompleteResponse);
    }

    /// <summary>
    /// The first <paramref name="n"/> level buttons open (the last of them, the next level, animated), the
    /// rest locked; the first <see cref="LevelManager.soundsUnlocked"/> open levels that unlock an effect swap their unlock icons.
    /// </summary>
    public void EnableLevelButtons(int n)
    {
        if (levelSelectPanel == null) return;
        int k = 0, j = 0;
        foreach (var child in levelSelectPanel.Children)
        {
            if (!child.name.Contains("Level_", StringComparison.Ordinal)) continue;
            var button = child.GetComponent<Button>();
            var lockIcon = child.transform.Find("Lock_Ico");
            if (j >= n)
            {
                if (button != null) button.interactable = false;
                if (lockIcon != null) lockIcon.gameObject.SetActive(true);
                continue;
            }
            if (j < n - 1)
            {
                if (button != null) button.interactable = true;
                if (lockIcon != null) lockIcon.gameObject.SetActive(false);
            }
            else
            {
                var pulse = child.GetComponent<StateAnimator>();
                if (pulse != null) pulse.enabled = true;
            }
            if (UnlocksSound(child.name) && k < LevelManager.soundsUnlocked)
            {
                foreach (var icon in child.Children)
                    if (icon.name.Contains("unlock", StringComparison.Ordinal)) icon.SetActive(!icon.ActiveSelf);
                k++;
            }
            j++;
        }
    }

    /// <summary>Whether the level of a button name ("Level_" + number) unlocks a voice effect.</summary>
    private static bool UnlocksSound(string buttonName)
    {
        var lm = LevelManager.instance;
        int m = NumberOf(buttonName);
        return lm != null && m >= 1 && m <= lm.levels.Count && LevelManager.GetLevel(m - 1).unlockSound;
    }

    // ---- a level ----

    /// <summary>A level button: the old sequence goes and the level starts.</summary>
    public void StartLevel(int level)
    {
        DestroyChildren(sequenceParent);
        LevelManager.StartLevel(level);
    }

    /// <summary>Shows the current level: its palette and slots (unless only the sequence is new) and its reference.</summary>
    public void InitTraining(bool reload)
    {
        ledTabbed = soundTabbed = pauseTabbed = false;
        var lm = LevelManager.instance;
        blocksSequence = lm != null ? lm.LevelPool : null;
        if (reload)
        {
            refBlocksSequence.Clear();
            refLogicSequence.Clear();
        }
        else
        {
            slots = new List<Slot>();
            refBlocksSequence = new List<Block>();
            refLogicSequence = new List<LogicBlock>();
            CreateTabBlocks();
            CreateSlots();
            // The new slots are empty, whatever the last level left on the check.
            RefreshCheck();
        }
        if (lm != null)
            foreach (var o in lm.sequence)
            {
                var b = o.GetComponent<Block>();
                if (b != null) refBlocksSequence.Add(b);
            }
        foreach (var b in refBlocksSequence)
        {
            var logic = b.GetLogic();
            if (logic != null) refLogicSequence.Add(logic);
        }
        Show(levelSelectPanel, false);
        levelSelection = false;
        if (trainingAnim == null) return;
        if (trainingAnim.enabled) trainingAnim.SetTrigger(Open);
        else trainingAnim.enabled = true;
    }

    /// <summary>The first play of the level visit (and the play-again button): it needs the robot.</summary>
    public void FirstExecute()
    {
        if (RobotControllerBLE.isConnected()) ExecuteSequence(false);
        else Cue(s => s.ToggleBLEConnection());
    }

    /// <summary>Runs the reference sequence on the robot; a check run grades each slot as its block ends.</summary>
    public void ExecuteSequence(bool checking)
    {
        DebugLog.Log("Executing sequence...");
        var run = new IRunBlock[refBlocksSequence.Count];
        for (int i = 0; i < run.Length; i++) run[i] = refBlocksSequence[i];
        if (!LogicBlockManager.Setup(run, 0)) return;
        ResetCheckLed();
        EnableButtons(false);
        Show(noClickPanel, true);
        LogicBlockManager.StartScheme(null);
        LogicBlockManager.onSingleLogicBlockFinished = checking ? CheckSingleSlot : null;
        LogicBlockManager.onSchemeFinishedEventDelegate = checking ? StopChecking : StopExecute;
    }

    /// <summary>Grades the next slot against the reference block that just ended.</summary>
    public void CheckSingleSlot()
    {
        if (currentSlot < slots.Count)
        {
            var slot = slots[currentSlot];
            if (slot.IsEmpty) slot.ChangeState(SlotState.EMPTY);
            else
            {
                var mine = Block.LogicOf(slot.block);
                var reference = currentSlot < refLogicSequence.Count ? refLogicSequence[currentSlot] : null;
                if (mine != null && reference != null && mine.IsEqualTo(reference))
                {
                    DebugLog.Log("RIGHT");
                    slot.ChangeState(SlotState.RIGHT);
                    Cue(s => s.PlayRightAnswer(true));
                    rightSlots++;
                }
                else
                {
                    DebugLog.Log("WRONG");
                    Cue(s => s.PlayRightAnswer(false));
                    slot.ChangeState(SlotState.WRONG);
                }
            }
        }
        currentSlot++;
    }

    /// <summary>The end of a check run: every slot right completes the level.</summary>
    public void StopChecking()
    {
        if (rightSlots == slots.Count) StartRoutine(Completion());
        else StopExecute();
        currentSlot = 0;
        rightSlots = 0;
        Show(noClickPanel, false);
    }

    /// <summary>The end of a plain run, or of a check with a wrong or empty slot.</summary>
    public void StopExecute()
    {
        if (firstPlay)
        {
            Show(firstPlayButton, false);
            Show(checkButton, true);
            firstPlay = false;
            Show(inactivePanel, false);
        }
        EnableButtons(true);
        Show(noClickPanel, false);
    }

    public void EnableButtons(bool on)
    {
        foreach (var b in new[] { firstPlayButton, executeButton, skipButton })
            if (b != null) b.interactable = on;
    }

    private IEnumerator Completion()
    {
        completing = true;
        RefreshCheck();
        yield return new WaitSeconds(1f);
        if (trainingAnim != null) trainingAnim.SetTrigger(Close);
        Cue(s => s.PlayLevelComplete());
        SystemPopup.OpenSimplePopUp(Congratulations, "$_0055$Hai completato il livello!", ResponseCallback);
    }

    /// <summary>Completes the level at once, as a check with every slot right would.</summary>
    public void CheatToNextLevel()
    {
        StartRoutine(Completion());
        currentSlot = 0;
        rightSlots = 0;
        Show(noClickPanel, false);
    }

    public void ResponseCallback(ResponsePopup rp)
    {
        if (rp != ResponsePopup.OK) return;
        StopExecute();
        if (!LevelManager.LevelCompleted()) return;
        LevelManager.StoreCounters();
        Scenes.Load(Scenes.ActiveBuildIndex);
    }

    /// <summary>Queues the popup of the voice effect just unlocked, which names it.</summary>
    public static void SoundUnlocked()
    {
        var template = Resources.Load<SceneObject>(FilterTemplate);
        SceneObject? picture = null;
        if (template == null) DebugLog.Error("Training: no template " + FilterTemplate);
        else
        {
            picture = Instantiate(template);
            var text = picture.transform.Find("Text");
            var label = text != null ? text.GetComponent<Label>() : null;
            int effect = LevelManager.soundsUnlocked + 4;
            if (label != null && effect >= 0 && effect < GameManager.FilterNames.Length)
                label.text = Localization.getTranslationByKey(GameManager.FilterNames[effect]);
        }
        var screen = instance;
        SystemPopup.OpenImagePopUp(Congratulations, "$_0056$Hai sbloccato un nuovo filtro!", picture,
            screen != null ? screen.SoundUnlockCallback : LevelManager.EmptyResponse);
    }

    public void SoundUnlockCallback(ResponsePopup rp)
    {
        if (rp != ResponsePopup.OK) return;
        DebugLog.Log("SOUND UNLOCKED");
        LevelManager.StoreCounters();
        Scenes.Load(Scenes.ActiveBuildIndex);
    }

    /// <summary>The all-levels-done popup: any answer counts.</summary>
    public void TrainingCompleteResponse(ResponsePopup rp) => Settings.SetInt(TrainingCompleteKey, 1);

    /// <summary>A new reference sequence for the level: the slots are emptied and the popup's OK plays it.</summary>
    public void SkipSequence()
    {
        DestroyChildren(sequenceParent);
        LevelManager.RestartLevel();
        ReloadProgram();
        InitTraining(true);
        SystemPopup.OpenSimplePopUp("$_0052$INFORMAZIONE", "$_0053$È stata generata una nuova sequenza!", ExecuteResponse);
    }

    public void ExecuteResponse(ResponsePopup rp)
    {
        if (rp == ResponsePopup.OK) ExecuteSequence(false);
    }

    /// <summary>The training state's back action: from the map to the main menu, from a level to the map.</summary>
    public static void BackToLevelSelection()
    {
        var t = instance;
        if (t == null || t.levelSelectPanel == null || t.levelSelectPanel.ActiveSelf)
        {
            LevelManager.StoreCounters();
            GameManager.activeGameState = GAME_STATE.MAIN_MENU;
            GameManager.SwitchScene("MainMenu");
            return;
        }
        t.StopRun();
        if (t.backButton != null) t.backButton.interactable = false;
        float closing = t.trainingAnim != null ? t.trainingAnim.GetCurrentStateLength(0) : 0f;
        if (t.trainingAnim != null) t.trainingAnim.SetTrigger(Close);
        t.StartRoutine(t.BackToMap(closing));
        t.firstPlay = true;
    }

    /// <summary>
    /// Back cuts a run short: the robot stops, and the run's callbacks go, so that its end, reaching the
    /// map later, neither swaps the first-play button for the check nor completes the level there.
    /// </summary>
    private void StopRun()
    {
        if (!LogicBlockManager.isPlaying) return;
        LogicBlockManager.onSingleLogicBlockFinished = null;
        LogicBlockManager.onSchemeFinishedEventDelegate = null;
        LogicBlockManager.StopScheme();
        currentSlot = 0;
        rightSlots = 0;
        EnableButtons(true);
        Show(noClickPanel, false);
    }

    private IEnumerator BackToMap(float closing)
    {
        yield return new WaitSeconds(closing);
        if (backButton != null) backButton.interactable = true;
        Show(levelSelectPanel, true);
        Show(inactivePanel, true);
        Show(firstPlayButton, true);
        Show(checkButton, false);
    }

    /// <summary>Shuffles the list in place (each position swapped with one from it to the end); the level flow does not use it.</summary>
    public void ShuffleSequence(List<SceneObject> list)
    {
        var random = new System.Random(Environment.TickCount);
        for (int i = 0; i < list.Count; i++)
        {
            int j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- palette and slots ----

    /// <summary>One tile per pool name, the LED and sound groups as three and five tiles; a second "Pause" ends the palette.</summary>
    public void CreateTabBlocks()
    {
        if (tabContainer == null) return;
        for (int i = 0; i < PaletteSpots; i++)
        {
            var spot = tabContainer.Find("loc_" + LogicText.Write(i));
            if (spot != null && spot.childCount > 0) Destroy(spot.GetChild(0).gameObject);
        }
        int n = 0;
        foreach (var template in blocksSequence ?? [])
        {
            if (template == null) continue;
            var name = template.name;
            if (name == "Led" && !ledTabbed)
            {
                ledTabbed = true;
                for (int d = 1; d <= 3; d++) PlaceTile("Led" + LogicText.Write(d), ref n);
            }
            else if (name == "Sound" && !soundTabbed)
            {
                soundTabbed = true;
                for (int d = 1; d <= 5; d++)
                {
                    var tile = PlaceTile("Sound" + LogicText.Write(d), ref n);
                    var sound = tile != null ? tile.GetComponentInChildren<AudioBlock>() : null;
                    if (sound != null) sound.SetSoundName();
                }
            }
            else if (name == LevelManager.PauseName)
            {
                if (pauseTabbed) break;
                pauseTabbed = true;
                PlaceTile(name, ref n);
            }
            else PlaceTile(name, ref n);
        }
        var rt = tabContainer as RectTransform;
        if (rt != null)
        {
            paletteWidth ??= rt.sizeDelta.X;
            rt.sizeDelta = new Vector2(paletteWidth.Value + Math.Max(0, n - PaletteTiles) * TileWidth, rt.sizeDelta.Y);
        }
    }

    /// <summary>A tile "T_" + name in the next free spot; none (with a log line) when the spots are used up or there is no such tile.</summary>
    private SceneObject? PlaceTile(string name, ref int n)
    {
        if (n >= PaletteSpots)
        {
            DebugLog.Warning("Training palette: no spot left for the tile T_" + name + " (" + LogicText.Write(PaletteSpots) + " at most)");
            return null;
        }
        var template = Resources.Load<SceneObject>(TilesFolder + name);
        var spot = tabContainer != null ? tabContainer.Find("loc_" + LogicText.Write(n)) : null;
        if (template == null || spot == null)
        {
            DebugLog.Error("Training palette: no tile T_" + name + " or no spot loc_" + LogicText.Write(n));
            return null;
        }
        var tile = Instantiate(template);
        DestroyChildren(spot);
        tile.transform.SetParent(spot, false);
        tile.transform.localScale = Vector3.One;
        tile.rectTransform!.anchoredPosition = Vector2.Zero;
        n++;
        return tile;
    }

    /// <summary>The level's slots in a row, <see cref="SLOT_OFFSET"/> apart, the container as wide as they are.</summary>
    public void CreateSlots()
    {
        if (slotContainer == null) return;
        DestroyChildren(slotContainer);
        var template = Resources.Load<SceneObject>(SlotTemplate);
        var lm = LevelManager.instance;
        int count = lm != null ? lm.LevelSlots : -1;
        if (template == null && count > 0)
        {
            DebugLog.Error("Training: no template " + SlotTemplate);
            return;
        }
        float width = 0f;
        for (int i = 0; i < count; i++)
        {
            var o = Instantiate(template!, slotContainer);
            o.name = "BlockSlot_" + LogicText.Write(i);
            var rt = o.rectTransform!;
            rt.anchoredPosition = new Vector2(SLOT_OFFSET * i, 0f);
            slots.Add(new Slot(o));
            width += rt.rect.width;
        }
        slotContainer.sizeDelta = new Vector2(width, slotContainer.sizeDelta.Y);
    }

    /// <summary>The editor's drag became effective: a block new from the palette takes its training set-up; a lift turns the check off.</summary>
    public void OnStartDrag(SceneObject bGO, bool firstDrag)
    {
        if (firstDrag)
        {
            var b = bGO.GetComponent<Block>();
            if (b != null) b.SetForTraining();
        }
        else if (checkButton != null) checkButton.interactable = false;
    }

    /// <summary>The editor's drop of a block away from the trash: into the slot under the block's middle, or gone.</summary>
    public static void TrainingPlace(SceneObject bGO)
    {
        var t = instance;
        var b = bGO.GetComponent<Block>();
        if (t == null || b == null)
        {
            Destroy(bGO);
            return;
        }
        b.EnableCollider(false);
        b.EnableAllParameters(false);
        var slot = t.SlotUnder(b, out int index);
        if (slot == null)
        {
            Destroy(bGO);
            return;
        }
        DebugLog.Log("SLOT OVERLAPPING - " + LogicText.Write(index));
        if (!slot.IsEmpty && slot.block != b) Destroy(slot.block!.gameObject);
        slot.ChangeState(SlotState.EMPTY);
        slot.block = b;
        b.transform.SetParent(slot.gameObject.transform, true);
        var anchor = slot.gameObject.transform.Find("SlotAnchor") as RectTransform;
        if (anchor != null) b.Rect.anchoredPosition = anchor.anchoredPosition;
        var logic = b.GetLogic();
        if (b.GetComponent<PlayAudioLogic>() == null && b.GetComponent<LedLogic>() == null && logic != null) logic.DefaultSetup();
        UpdateBlockSlot(b);
        t.RefreshCheck();
    }

    /// <summary>
    /// The slot under the block's middle: a box of 40 × the editor zoom × the canvas scale around the point
    /// half the block's world width right of its pivot. A collider that is no slot of this level is passed over.
    /// </summary>
    private Slot? SlotUnder(Block b, out int index)
    {
        index = -1;
        var manager = BlockManager.instance;
        float s = manager != null && manager.canvas != null ? manager.canvas.scaleFactor : 1f;
        var zoom = DraggableItemsManager.currentScale;
        var p = b.transform.position;
        float half = b.Rect.rect.width * b.transform.lossyScale.X * 0.5f;
        var hits = Overlap.Box(new Vector3(p.X + half, p.Y, p.Z), new Vector3(40f * zoom.X * s, 40f * zoom.Y * s, 1f));
        foreach (var hit in hits)
        {
            var parent = hit.gameObject.Parent;
            if (parent == null || !parent.name.StartsWith("BlockSlot_", StringComparison.Ordinal)) continue;
            int i = NumberOf(parent.name);
            if (i < 0 || i >= slots.Count || slots[i].gameObject != parent) continue;
            index = i;
            return slots[i];
        }
        return null;
    }

    /// <summary>The first slot holding the block loses its mark.</summary>
    public static void UpdateBlockSlot(Block b)
    {
        var t = instance;
        if (t == null) return;
        foreach (var slot in t.slots)
        {
            if (slot.block != b) continue;
            slot.ChangeState(SlotState.EMPTY);
            return;
        }
    }

    public bool CheckSequenceFinished() => slots.TrueForAll(s => !s.IsEmpty);

    /// <summary>The check button is on exactly when every slot holds a block, and off once the level completes.</summary>
    private void RefreshCheck()
    {
        if (checkButton != null) checkButton.interactable = !completing && CheckSequenceFinished();
    }

    /// <summary>
    /// The editor's drag of a block has ended. A block held in its slot and let go without a move is
    /// dropped nowhere, so the check button, off since the lift, follows the slots again here.
    /// </summary>
    public void DragEnded() => RefreshCheck();

    /// <summary>The first slot that is empty or holds the object's block; −1 when none.</summary>
    public int FindFirstEmptySlot(SceneObject o) =>
        slots.FindIndex(s => s.IsEmpty || (s.block != null && s.block.gameObject == o));

    /// <summary>Moves the button panel under <paramref name="newParent"/>: first among its children, or fourth.</summary>
    public static void MoveButtonPanel(Transform newParent, bool firstSibling)
    {
        var t = instance;
        if (t == null || t.buttonPanel == null) return;
        t.buttonPanel.SetParent(newParent, true);
        if (firstSibling) t.buttonPanel.SetAsFirstSibling();
        else t.buttonPanel.SetSiblingIndex(3);
    }

    /// <summary>Empties every slot; the check button follows the slots.</summary>
    public void ReloadProgram()
    {
        foreach (var slot in slots)
        {
            if (slot.IsEmpty) continue;
            Destroy(slot.block!.gameObject);
            slot.block = null;
            slot.ChangeState(SlotState.EMPTY);
        }
        RefreshCheck();
    }

    public void ResetCheckLed()
    {
        foreach (var slot in slots) slot.ChangeState(SlotState.EMPTY);
    }
}
