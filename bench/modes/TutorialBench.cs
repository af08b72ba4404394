using BenchmarkDotNet.Attributes;
using Game;
using Platform;
using Tutorial;

namespace Bench.Modes;

/// <summary>
/// One frame of the tutorial's block editor at its first placing step: the palette block's highlight
/// pulsing, the hint box sliding in (its cycle is held in the slide) and the drag hand gliding from the
/// palette to the ghost block.
/// </summary>
[MemoryDiagnoser]
public class TutorialBench
{
    private HostHarness host = null!;
    private TutorialTooltip box = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new HostHarness(AppScenes.Install);
        host.StartIn(ShellScenes.MainMenu);
        GameManager.activeGameState = GAME_STATE.TUTORIAL;
        Scenes.Load(TutorialScene.Tutorial);
        host.Frames(3);
        host.Ui.Tap("SystemPopup(Clone)/SimplePopup/Panel/Ok");
        host.Frames(2);
        box = TutorialTooltip.instance!;
        // The step's hint waits for the last one to close, then slides in.
        host.Seconds(2.5f);
        for (int i = 0; i < 400; i++) Frame();
        var tutorial = (BlockProgramTutorial)TutorialRuntime.instance!;
        if (TutorialRuntime.currentStep?.action != "PLACE" || tutorial.lastHand == null || tutorial.lastHighlight == null || !box.enter)
            throw new InvalidOperationException("the tutorial is not at its placing step with a highlight, a hand and a hint");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The slide is the first fifth of the box's cycle: hold the cycle there.
        if (!box.timer.running) box.timer.Start(box.time, Game.Timer.Type.NORMAL);
        box.timer._TIME = (step++ % 20) * host.FrameSeconds;
        host.Frames(1);
    }
}
