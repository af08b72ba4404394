using Platform;
using TavoWalkie;
using Tutorial;

namespace Game;

/// <summary>
/// The file dialog under the popup hub: saves the working program under a name and loads and deletes
/// saved programs, saves the procedure being edited, and saves, loads and deletes recordings. Typed
/// names that are no file name of their own are refused, and every path it builds is checked to stay
/// inside its folder before anything is written, copied or deleted.
/// </summary>
public class LoadPopup : SimplePopup
{
    public const string RowTemplate = "Prefabs/GUI/single_save_line";
    public const float RowSpacing = 116f;

    /// <summary>The working program's name, which a saved program may not take.</summary>
    public const string ReservedName = "current";

    public const string ErrorTitle = "$_0042$ERRORE";
    public const string SaveTitle = "$_0040$Salva il file";
    public const string NoName = "$_0065$Inserisci un nome per il file da salvare.";
    public const string BadName = "$_0246$Il nome ### non può essere usato per un file.";
    public const string SaveFailed = "$_0247$Il file ### non è stato salvato.";
    public const string LoadFailed = "$_0248$Il file ### non è stato caricato.";
    public const string EmptyClip = "$_0263$Non c'è niente da salvare: la registrazione è vuota.";

    public SceneObject? _cnt;
    public SceneObject? _btn_load;
    public SceneObject? _btn_save;
    public SceneObject? _btn_load_audio;
    public SceneObject? _btn_save_audio;
    public TextField? _if_name_file;
    public RectTransform? _rt_content;
    public FileInfo[] _info_save_files = [];
    public FileInfo? _file_info_selected;
    public StateAnimator? _anim_popup;
    public LoadPopupType currentType;

    /// <summary>The name a save writes under: the typed one, or the listed one it matched in another letter case.</summary>
    private string? saveName;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rt_content = _cnt?.rectTransform;
        gameObject.SetActive(false);
    }

    private static bool IsAudio(LoadPopupType type) => type is LoadPopupType.AUDIO_SAVE or LoadPopupType.AUDIO_LOAD;

    private string TypedName => _if_name_file != null ? _if_name_file.text : "";

    /// <summary>A typed name of nothing or of white space only, which would be listed as a blank row.</summary>
    private static bool IsBlank(string name) => string.IsNullOrWhiteSpace(name);

    /// <summary>A keyed text in the current language with "###" replaced by <paramref name="name"/>.</summary>
    private static string With(string literal, string name) => Localization.getTranslationByKey(literal).Replace("###", name);

    private void Message(string title, string body) => SystemPopup.OpenSimplePopUp(title, body, EmptyResponse);

    // ---- opening ----

    public void OpenSave(LoadPopupType type) => Open(type, "$_0065$Inserisci il nome del file ...", input: true);

    public void OpenLoad(LoadPopupType type) => Open(type, "$0245$Seleziona il file che vuoi caricare ...", input: false);

    private void Open(LoadPopupType type, string hint, bool input)
    {
        currentType = type;
        ToggleOnEditField(true);
        if (_if_name_file != null)
        {
            _if_name_file.text = "";
            if (_if_name_file.placeholder != null) _if_name_file.placeholder.text = Localization.getTranslationByKey(hint);
            _if_name_file.interactable = input;
        }
        if (titleText != null) titleText.text = Localization.getTranslationByKey("$0125$LISTA FILE");
        SetupButton(type);
        if (IsAudio(type)) CheckAllAudioFile();
        else CheckAllSaveFile();
    }

    public void ToggleOnEditField(bool val)
    {
        if (IsAudio(currentType) && Mic.s_mic != null) Mic.s_mic.onInputField = val;
    }

    public void SetupButton(LoadPopupType type)
    {
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
        Show(_btn_save, type == LoadPopupType.PROGRAMS_SAVE, "$0069$SALVA");
        Show(_btn_load, type == LoadPopupType.PROGRAMS_LOAD, "$0113$CARICA");
        Show(_btn_save_audio, type == LoadPopupType.AUDIO_SAVE, "$0069$SALVA");
        Show(_btn_load_audio, type == LoadPopupType.AUDIO_LOAD, "$0113$CARICA");
    }

    private static void Show(SceneObject? button, bool shown, string label)
    {
        if (button == null) return;
        button.SetActive(shown);
        var text = button.GetComponentInChildren<Label>(includeInactive: true);
        if (shown && text != null) text.text = Localization.getTranslationByKey(label);
    }

    // ---- listing ----

    /// <summary>The saved programs: the first ".lab" file of each folder of the programs section (none outside the block editor).</summary>
    public void CheckAllSaveFile()
    {
        var list = new List<FileInfo>();
        if (GameManager.activeGameState == GAME_STATE.PROGRAM)
        {
            try
            {
                var section = Directory.CreateDirectory(Storage.DataPath + SchemeSerializer.PROGRAMS_FOLDER);
                // The host's listings answer in one fixed order, so every device lists alike.
                foreach (var folder in Storage.Folders(section.FullName))
                {
                    if (SchemeSerializer.IsTemporaryFolder(Path.GetFileName(folder))) continue;
                    var first = FirstLab(folder);
                    if (first != null) list.Add(new FileInfo(first));
                    else DebugLog.Warning("The saved program folder " + folder + " holds no program file; it is not listed");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Cannot list the saved programs: " + e.Message);
            }
        }
        _info_save_files = list.ToArray();
        UpdateAllFile(LoadFileType.PROGRAMS);
    }

    /// <summary>The recordings: the ".wav" files of the recording folder.</summary>
    public void CheckAllAudioFile()
    {
        if (_if_name_file != null) _if_name_file.text = "";
        _file_info_selected = null;
        try
        {
            var folder = Directory.CreateDirectory(MySamplesRecorder.RecordPath);
            _info_save_files = Storage.Files(folder.FullName, "*.wav").Where(f => Path.GetExtension(f) == ".wav").Select(f => new FileInfo(f)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Cannot list the recordings: " + e.Message);
            _info_save_files = [];
        }
        UpdateAllFile(LoadFileType.AUDIO);
    }

    private static string NameOf(FileInfo f) => Path.GetFileNameWithoutExtension(f.Name);

    public void UpdateAllFile(LoadFileType fileType)
    {
        DestroyChildren(_cnt);
        if (_cnt == null || _rt_content == null) return;
        _rt_content.sizeDelta = new System.Numerics.Vector2(_rt_content.sizeDelta.X, RowSpacing * _info_save_files.Length);
        _rt_content.localPosition = System.Numerics.Vector3.Zero;
        var template = Resources.Load<SceneObject>(RowTemplate);
        if (template == null) DebugLog.Error("LoadPopup: no row template " + RowTemplate);
        for (int i = 0; template != null && i < _info_save_files.Length; i++)
        {
            var row = Instantiate(template, _cnt.transform);
            var rt = row.rectTransform!;
            rt.localScale = System.Numerics.Vector3.One;
            float h = rt.rect.height;
            rt.localPosition = new System.Numerics.Vector3(0f, -i * h, 0f);
            rt.anchorMin = new System.Numerics.Vector2(0f, 1f);
            rt.anchorMax = new System.Numerics.Vector2(1f, 1f);
            rt.offsetMin = new System.Numerics.Vector2(0f, -(i + 1) * h);
            rt.offsetMax = new System.Numerics.Vector2(0f, -i * h);
            var line = row.GetComponent<SaveLine>();
            if (line == null) continue;
            if (fileType == LoadFileType.AUDIO) line.SetupLine(NameOf(_info_save_files[i]), i, SelectLine, DeleteAudioFile);
            else line.SetupLine(NameOf(_info_save_files[i]), i, SelectLine, DeleteFile);
        }
        _rt_content.localPosition = new System.Numerics.Vector3(0f, -_rt_content.sizeDelta.Y, 0f);
    }

    // ---- choosing and deleting ----

    public void SelectLine(int n_line)
    {
        if (n_line < 0 || n_line >= _info_save_files.Length) return;
        _file_info_selected = _info_save_files[n_line];
        if (_if_name_file != null) _if_name_file.text = NameOf(_file_info_selected);
    }

    /// <summary>The listed file n when it still exists; otherwise logged.</summary>
    private FileInfo? Existing(int n_line)
    {
        if (n_line < 0 || n_line >= _info_save_files.Length) return null;
        var f = _info_save_files[n_line];
        f.Refresh();
        if (f.Exists) return f;
        DebugLog.Log("no " + f.FullName + " file exists");
        return null;
    }

    public void DeleteFile(int n_line)
    {
        if (Existing(n_line) == null) return;
        SelectLine(n_line);
        SystemPopup.OpenQuestionPopUp("$_0062$Cancella programma", "$_0063$Sei sicuro di voler cancellare il file?", ResponsePopUpCancel);
    }

    public void DeleteAudioFile(int n_line)
    {
        var f = Existing(n_line);
        if (f == null) return;
        SelectLine(n_line);
        SystemPopup.OpenQuestionPopUp("$_0249$Cancella registrazione", With("$_0064$Sei sicuro di voler cancellare il file ###?", f.Name), ResponsePopUpAudioCancel);
    }

    public void ResponsePopUpCancel(ResponsePopup rp)
    {
        if (rp != ResponsePopup.YES || _file_info_selected == null) return;
        // The serializer deletes nothing outside the programs section.
        SchemeSerializer.DeleteProjectFolder(NameOf(_file_info_selected));
        _file_info_selected = null;
        CheckAllSaveFile();
    }

    public void ResponsePopUpAudioCancel(ResponsePopup rp)
    {
        if (rp != ResponsePopup.YES || _file_info_selected == null) return;
        var file = _file_info_selected;
        if (!SafeFileName.IsInside(MySamplesRecorder.RecordPath, file.FullName))
            DebugLog.Error("Recording refused for deletion, it is not in the recording folder: " + file.FullName);
        else
        {
            try
            {
                Storage.DeleteFile(file.FullName);
                SoundCollector.singleton().DeleteRecord(NameOf(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Cannot delete the recording " + file.FullName + ": " + e.Message);
            }
        }
        _file_info_selected = null;
        CheckAllAudioFile();
    }

    // ---- programs ----

    public void CallLoadGame()
    {
        var name = TypedName;
        if (name.Length == 0) return;
        var src = SchemeSerializer.ProgramFolder(name);
        var working = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;
        // The copy is whole under the working program's name before it replaces the working folder, so a
        // kill at any moment leaves the old working program or the loaded one; a folder without a program
        // file would replace it by nothing.
        if (!SafeFileName.IsSafe(name) || !SafeFileName.IsInside(Storage.DataPath + SchemeSerializer.PROGRAMS_FOLDER, src) ||
            FirstLab(src) == null || !SchemeSerializer.MoveProjectFiles(src, working, SchemeSerializer.CURRENT_FILE))
        {
            Message(ErrorTitle, With(LoadFailed, name));
            return;
        }
        SchemeSerializer.ReloadPreviousState();
        if (GUI_TabManager.instance != null) GUI_TabManager.instance.ReloadProcedureTab();
        ClosedPopUp();
    }

    public void CallSaveGame()
    {
        var name = TypedName;
        if (IsBlank(name))
        {
            Message(ErrorTitle, NoName);
            return;
        }
        // A program under the working program's name would be copied onto it and deleted; one under a
        // temporary folder's name would be saved but never listed.
        if (!SafeFileName.IsValid(name) || string.Equals(name, ReservedName, StringComparison.OrdinalIgnoreCase) || AtomicFile.IsTemporary(name))
        {
            DebugLog.Warning("Program name refused: '" + name + "'");
            Message(ErrorTitle, With(BadName, name));
            return;
        }
        // An older working program file would be saved in place of the one on the screen.
        if (!SchemeSerializer.SaveCurrentState())
        {
            Message(ErrorTitle, With(SaveFailed, name));
            return;
        }
        var listed = Listed(name + ".lab");
        saveName = listed ?? name;
        if (listed != null) SystemPopup.OpenQuestionPopUp(SaveTitle, With("$_0066$Esiste già il file ###. \n Sei sicuro di volerlo sovrascrivere?", name), ResponsePopUpSave);
        else SaveFile();
    }

    /// <summary>Whether a listed file has that file name, letter case ignored.</summary>
    public bool IsOverwriteFile(string name_file) => Listed(name_file) != null;

    /// <summary>The name (without extension) of the listed file that has that file name in any letter case; none when there is none.</summary>
    private string? Listed(string name_file)
    {
        var f = _info_save_files.FirstOrDefault(f => string.Equals(f.Name, name_file, StringComparison.OrdinalIgnoreCase));
        return f == null ? null : NameOf(f);
    }

    public void SaveFile()
    {
        var name = saveName ?? TypedName;
        saveName = null;
        var dest = SchemeSerializer.ProgramFolder(name);
        var working = Storage.DataPath + SchemeSerializer.CURRENT_FOLDER;
        // Without a working program file the copy would replace a saved program by an empty folder. The
        // copy takes its final name before it is swapped in: a kill leaves no program listed as "current".
        bool ok = SafeFileName.IsSafe(name) && SafeFileName.IsInside(Storage.DataPath + SchemeSerializer.PROGRAMS_FOLDER, dest) &&
                  File.Exists(working + SchemeSerializer.CURRENT_FILE) && SchemeSerializer.MoveProjectFiles(working, dest, name + ".lab");
        if (!ok)
        {
            DebugLog.Error("The program '" + name + "' was not saved");
            Message(ErrorTitle, With(SaveFailed, name));
            return;
        }
        SystemPopup.OpenSimplePopUp(SaveTitle, With("$_0067$Il file ### \n è stato salvato con successo.", name), ResponsePopUpWriteFile);
    }

    /// <summary>The folder's first ".lab" file (the extension exactly), or none.</summary>
    private static string? FirstLab(string folder) =>
        Storage.Files(folder, "*.lab").FirstOrDefault(f => Path.GetExtension(f) == ".lab");

    public void ResponsePopUpSave(ResponsePopup rp)
    {
        if (rp == ResponsePopup.YES) SaveFile();
        else saveName = null;
    }

    public void ResponsePopUpWriteFile(ResponsePopup rp) => CheckAllSaveFile();

    // ---- procedures ----

    public void CallSaveProcedure(TextField? name_field)
    {
        int id = GUI_BlockProgram.editPrcId;
        var current = GUI_BlockProgram.GetProcedureName(id) ?? "P" + (id + 1);
        var name = name_field != null && name_field.text.Length > 0 ? name_field.text : current;
        var folder = SchemeSerializer.WorkingFolder;
        if (!Directory.Exists(folder))
        {
            DebugLog.Warning("Directory del programma non trovata!");
            Directory.CreateDirectory(folder);
        }
        if (name != current) GUI_BlockProgram.NewProcedure(id, name);
        if (SystemPopup.IsValidProcedure()) SaveProcedureFile(name);
        else Message(ErrorTitle, GUI_BlockProgram.EmptyProcedure);
    }

    /// <summary>
    /// Writes the procedure's project file and its logic file; a failed write leaves the procedure marked
    /// unsaved. The two change in one step, through a copy of the working folder swapped in whole: a kill
    /// between them would leave the editor's procedure new and its calls running the old one. A folder
    /// without its working program (the copy would not be whole) and the tutorial's scratch folder take
    /// the two writes in place.
    /// </summary>
    public void SaveProcedureFile(string name_file)
    {
        int id = GUI_BlockProgram.editPrcId;
        var folder = SchemeSerializer.WorkingFolder;
        bool Write(string into)
        {
            bool written = SchemeSerializer.SerializePrjOnDisk(Path.Combine(into, "P" + (id + 1) + ".prc"), BlockManager.GetBlocks(), [name_file]);
            BlockManager.InitializeLogic();
            return SchemeSerializer.SerializeProcedureLogic(into, id, BlockManager.GetAllBlocks()) && written;
        }
        bool whole = !BlockProgramTutorial.isActive && File.Exists(folder + SchemeSerializer.CURRENT_FILE);
        bool ok = whole ? SchemeSerializer.MoveProjectFiles(folder, folder, SchemeSerializer.CURRENT_FILE, Write) : Write(folder);
        if (!ok)
        {
            Message(ErrorTitle, With(SaveFailed, name_file));
            return;
        }
        if (!BlockProgramTutorial.isActive) Message(SaveTitle, With("$_0068$La procedura ### \n è stata salvata con successo.", name_file));
        GUI_BlockProgram.dirtyProcedure = false;
    }

    // ---- recordings ----

    public void CallSaveAudio()
    {
        GUI_GeneralPurpose.singleton()?.PlayClick();
        var name = TypedName;
        if (IsBlank(name))
        {
            Message(ErrorTitle, NoName);
            return;
        }
        if (!SafeFileName.IsValid(name))
        {
            DebugLog.Warning("Recording name refused: '" + name + "'");
            Message(ErrorTitle, With(BadName, name));
            return;
        }
        var recorder = MySamplesRecorder.instance;
        if (recorder == null || !recorder.HasClip)
        {
            DebugLog.Warning("Recording '" + name + "' refused: there is no clip to save");
            Message(ErrorTitle, EmptyClip);
            return;
        }
        DebugLog.Log("SAVE: " + name);
        var listed = Listed(name + ".wav");
        saveName = listed ?? name;
        if (listed != null) SystemPopup.OpenQuestionPopUp(SaveTitle, With("$_0066$Esiste già il file ###. \n Sei sicuro di volerlo sovrascrivere?", name), ResponsePopUpSaveAudio);
        else SaveAudio(true);
    }

    /// <summary>
    /// Makes sure that the recording has its list entry, then writes it: a recording that no sound block
    /// could choose is never reported saved. A failure says so; the entry that a new recording got is
    /// taken back when its write fails (a replaced one keeps its entry, and its old file stays).
    /// </summary>
    public void SaveAudio(bool updateJSON)
    {
        var name = saveName ?? TypedName;
        saveName = null;
        var recorder = MySamplesRecorder.instance;
        var sounds = SoundCollector.singleton();
        if (recorder == null || !sounds.AddRecord(name))
        {
            Message(ErrorTitle, With(SaveFailed, name));
            return;
        }
        if (!recorder.OnSaveButton(name))
        {
            if (updateJSON) sounds.DeleteRecord(name);
            Message(ErrorTitle, With(SaveFailed, name));
            return;
        }
        SystemPopup.OpenSimplePopUp("$0069$SALVA", With("$_0070$La registrazione ### \n è stata salvata con successo.", name), EmptyResponse);
        ClosedPopUp();
    }

    public void ResponsePopUpSaveAudio(ResponsePopup rp)
    {
        if (rp == ResponsePopup.YES) SaveAudio(false);
        else saveName = null;
    }

    /// <summary>Loads the chosen recording into the voice modulator; a failed load says so and keeps the current take.</summary>
    public void CallLoadAudio()
    {
        GUI_GeneralPurpose.singleton()?.PlayClick();
        var name = TypedName;
        if (name.Length == 0) return;
        var recorder = MySamplesRecorder.instance;
        if (recorder == null || !recorder.OnLoadButton(name))
        {
            Message(ErrorTitle, With(LoadFailed, name));
            return;
        }
        var voice = GUI_VoiceModulator.instance;
        if (voice != null)
        {
            voice.OnFileLoaded();
            voice.audioloaded = true;
        }
        ClosedPopUp();
    }

    // ---- closing ----

    public override void ClosedPopUp()
    {
        GUI_GeneralPurpose.singleton()?.PlayClick();
        if (Mic.s_mic != null) ToggleOnEditField(false);
        gameObject.SetActive(false);
    }

    public void SimpleClose()
    {
        _anim_popup ??= GetComponent<StateAnimator>();
        if (_anim_popup == null) DebugLog.Log("Manca animator in Popup");
        else _anim_popup.SetTrigger("close");
    }

    public void EmptyResponse(ResponsePopup rp)
    {
        if (rp == ResponsePopup.OK) DebugLog.Log("OK!!");
    }
}
