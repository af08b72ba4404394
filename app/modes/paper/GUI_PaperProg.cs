using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Paper programming: each card that the QR decoder reads appends its block to a program that starts
/// with a Start block, laid out by the block editor; the Start block's buttons run it on the robot. The
/// screen maps card texts to blocks, keeps the cards already read and the block limit, re-arms the
/// decoder after each card, and clears the program.
/// </summary>
public class GUI_PaperProg : Behaviour
{
    public const string FORWARD_QR = "Avanti";
    public const string BACKWARD_QR = "Indietro";
    public const string RIGHT_QR = "Destra";
    public const string LEFT_QR = "Sinistra";
    public const string PAUSE_QR = "Pausa";
    public const string SOUND_QR = "Suono";
    public const string LEDON_QR = "Acceso";
    public const string LEDSYNCH_QR = "Lampeggiante";

    /// <summary>The most blocks of a paper program, its Start block included.</summary>
    public const int MAX_BLOCKS = 17;

    /// <summary>Seconds after a card before the decoder reads again.</summary>
    public const float ReArmSeconds = 0.5f;

    /// <summary>Seconds the camera view stays hidden when the screen starts.</summary>
    public const float CameraDelay = 1.5f;

    /// <summary>What <see cref="debug"/> shows while the decoder is armed.</summary>
    public const string Armed = "---";

    /// <summary>The block name of each card keyword; an LED block's name carries its mode after "_" ("1": on).</summary>
    public static readonly IReadOnlyDictionary<string, string> Keywords = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [FORWARD_QR] = "Forward", [BACKWARD_QR] = "Backward", [RIGHT_QR] = "TurnRight", [LEFT_QR] = "TurnLeft",
        [PAUSE_QR] = "Pause", [SOUND_QR] = "Sound", [LEDON_QR] = "Led_1", [LEDSYNCH_QR] = "Led_2",
    };

    public static GUI_PaperProg? instance;

    public SceneObject? start;
    public List<Block> blocksRead = new();
    public Block? prevBlockRead;
    public List<string> codesRead = new();
    public string? prevCode;
    public SceneObject? icoStart, icoStop;
    public QRCodeDecoder? decoder;
    public Label? debug;
    public SceneObject? cameraTexture;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        GameManager.EnsureCreated();
        GameManager.activeGameState = GAME_STATE.PAPER_PROGRAM;
        var scale = DraggableItemsManager.currentScale;
        transform.localScale = new Vector3(scale.X, scale.Y, 0f);
    }

    protected override void OnStart()
    {
        prevBlockRead = TakeStart(BlockManager.PlaceStartBlock());
        if (start != null) start.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        if (decoder != null) decoder.onQRScanFinished += QRCallback;
        if (cameraTexture != null)
        {
            cameraTexture.SetActive(false);
            StartRoutine(ShowCamera());
        }
    }

    protected override void OnDestroyed()
    {
        if (decoder != null) decoder.onQRScanFinished -= QRCallback;
    }

    private IEnumerator ShowCamera()
    {
        yield return new WaitSeconds(CameraDelay);
        if (cameraTexture != null) cameraTexture.SetActive(true);
    }

    /// <summary>A new Start block heads the program: the only block read, its icons taken; answers its block.</summary>
    private Block? TakeStart(SceneObject? o)
    {
        start = o;
        var head = o != null ? o.GetComponent<Block>() : null;
        blocksRead.Clear();
        if (head != null) blocksRead.Add(head);
        codesRead.Clear();
        var s = o != null ? o.transform : null;
        var a = s != null ? s.Find("ico_start") : null;
        var b = s != null ? s.Find("ico_stop") : null;
        icoStart = a != null ? a.gameObject : null;
        icoStop = b != null ? b.gameObject : null;
        if (icoStop != null) icoStop.SetActive(false);
        return head;
    }

    // ---- cards ----

    /// <summary>A card read: its block joins the program once per card text, up to the limit; then the decoder is re-armed.</summary>
    public void QRCallback(string code)
    {
        code ??= "";
        if (debug != null) debug.text = code;
        if (blocksRead.Count >= MAX_BLOCKS)
        {
            // The decoder stays paused until a clear re-arms it.
            DebugLog.Log("Limite blocchi raggiunto");
            return;
        }
        if (codesRead.Contains(code)) DebugLog.Log("Rilevato stesso codice QR");
        else if (Keywords.TryGetValue(Keyword(code), out var blockName)) Append(code, blockName);
        StartRoutine(ReArm());
    }

    /// <summary>The text before the first "_", or the whole text.</summary>
    public static string Keyword(string code)
    {
        int cut = code.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? code : code[..cut];
    }

    private void Append(string code, string blockName)
    {
        bool led = blockName.Contains("Led", StringComparison.Ordinal);
        var parts = blockName.Split('_');
        var template = Resources.Load<SceneObject>(BlockTemplates.Folder + (led ? parts[0] : blockName));
        var container = BlockManager.instance != null ? BlockManager.instance.blocksContainer : null;
        var b = template != null ? Instantiate(template, container != null ? container.transform : null).GetComponent<Block>() : null;
        if (b == null)
        {
            DebugLog.Error("GUI_PaperProg: no block \"" + blockName + "\" for the card \"" + code + "\"");
            return;
        }
        b.SetupSize();
        if (led) b.TooltipResponse(parts.Length > 1 && parts[1] == "1" ? "led_on" : "led_synch");
        b.EnableAllParameters(false);
        b.SetUndraggable();
        BlockManager.ManualPlace(b, prevBlockRead);
        blocksRead.Add(b);
        prevBlockRead = b;
        codesRead.Add(code);
        prevCode = code;
        if (b is ActionBlock action)
        {
            action.InitializeParameters();
            action.TimeResponse("1");
        }
        else if (b is AudioBlock)
        {
            var logic = b.GetLogic();
            if (logic != null) logic.RandomSetup();
        }
    }

    private IEnumerator ReArm()
    {
        yield return new WaitSeconds(ReArmSeconds);
        Reset();
    }

    /// <summary>Shows <see cref="Armed"/> and re-arms the decoder.</summary>
    public void Reset()
    {
        if (debug != null) debug.text = Armed;
        if (decoder != null) decoder.Reset();
    }

    // ---- the run ----

    /// <summary>Runs the paper program from the Start block; nothing runs without a card block.</summary>
    public static void StartProgram()
    {
        if (!BlockManager.InitializeLogic()) return;
        var screen = instance;
        if (screen != null) screen.ShowIcons(running: true);
        LogicBlockManager.StartScheme(null);
        if (screen != null) LogicBlockManager.onSchemeFinishedEventDelegate = screen.EndProgram;
    }

    /// <summary>The run ended by itself.</summary>
    public void EndProgram() => ShowIcons(running: false);

    /// <summary>Stops the run.</summary>
    public static void StopProgram()
    {
        if (instance != null) instance.ShowIcons(running: false);
        LogicBlockManager.StopScheme();
    }

    private void ShowIcons(bool running)
    {
        if (icoStart != null) icoStart.SetActive(!running);
        if (icoStop != null) icoStop.SetActive(running);
    }

    /// <summary>
    /// Removes every block and starts over with a new Start block (at its template's scale). A running
    /// program is stopped first, since its blocks go; the decoder is re-armed, since a full program
    /// left it paused.
    /// </summary>
    public void ClearProgram()
    {
        if (LogicBlockManager.isPlaying) StopProgram();
        TakeStart(BlockManager.ClearGrid());
        // The old anchor goes with the clear (at the end of this frame): with none, the next card's block follows the new Start block.
        prevBlockRead = null;
        Reset();
    }
}
