using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The paper-programming scene "PaperProg", under the screen's title and over its shell: the block
/// editor's program area without a palette (the blocks come from the cards), the screen controller,
/// the camera view in the lower right with the text of the last card read above it, the clear button
/// in the lower left; beside the canvas the camera, its plane and the card decoder.
/// </summary>
public static class PaperProgScene
{
    public const string Name = "PaperProg";
    public const string Screen = "PaperProgram";

    /// <summary>The camera view's size: the camera picture's 4:3.</summary>
    public static readonly Vector2 ViewSize = new(480, 360);

    public static void Build(SceneObject root)
    {
        EditorScene.Build(root, palette: false);
        var screen = Stretch(root, Screen).AddComponent<GUI_PaperProg>();

        var view = Rect(root, "CamImage", new Vector2(1f, 0f), new Vector2(-ViewSize.X / 2 - 40, ViewSize.Y / 2 + 40), ViewSize);
        var picture = view.AddComponent<TextureView>();
        picture.raycastTarget = false;
        picture.material = new Material("CameraView");
        screen.cameraTexture = view;
        screen.debug = Text(root, "Debug", "", new Vector2(1f, 0f), new Vector2(-ViewSize.X / 2 - 40, ViewSize.Y + 90), new Vector2(ViewSize.X, 70), GUI_PaperProg.Armed);
        Button(root, "Clear", new Vector2(0f, 0f), new Vector2(200, 120), new Vector2(260, 110), "_0038", Orange, Call(screen, nameof(GUI_PaperProg.ClearProgram)));

        var camera = new SceneObject("CameraController").AddComponent<DeviceCameraControllerPaperProg>();
        var plane = new SceneObject("CameraPlane");
        plane.AddComponent<CameraPlaneController>();
        camera.cameraPlaneObj = plane;

        var decoder = new SceneObject("QRDecoder").AddComponent<QRCodeDecoder>();
        decoder.deviceController = camera;
        decoder.camImage = picture;
        screen.decoder = decoder;
    }
}
