using System.Numerics;
using Platform;
using Tutorial;
using static Game.Ui;

namespace Game;

/// <summary>
/// What the tutorial scenes add to the block editor ("Tutorial") and to the procedure editor
/// ("EditTutorial"): the tags by which the steps find their objects, the tutorial objects that are
/// switched off between steps, the objects hidden for the whole tutorial, the hint box, and (in
/// "Tutorial", where every tutorial begins) the tutorial runtime with the content file's tutorials.
/// </summary>
public static class TutorialScene
{
    public const string Tutorial = "Tutorial";
    public const string EditTutorial = "EditTutorial";

    public const string PaletteTag = "Palette";
    public const string TabTag = "Tab";
    public const string EditTag = "Edit";
    public const string ToolbarTag = "Toolbar";

    /// <summary>The picture of the tutorial's first popup.</summary>
    public const string Picture = "Tutorial/robot";

    public static void Install()
    {
        Sprite.Register(BlockProgramTutorial.HandSprite, 96, 96);
        Resources.Register(Picture, () => new Texture(320, 180, "robot"));
    }

    /// <summary>Called once the scene's editor and shell are built.</summary>
    public static void Build(SceneObject root, string scene)
    {
        foreach (var entry in Children(root, "Palette/List/Viewport/Content")) Subject(entry, PaletteTag);
        foreach (var o in Children(root, "TabBar"))
        {
            if (o.name.StartsWith("Tab_", StringComparison.Ordinal)) Subject(o, TabTag);
        }
        foreach (var o in Children(root, "TabBar/Content_CYAN/Viewport/Content"))
        {
            if (o.GetComponent<DraggableItemInstantiator>() != null) Subject(o, PaletteTag);
            else if (o.name.StartsWith("Edit", StringComparison.Ordinal)) Subject(o, EditTag);
        }
        foreach (var o in Children(root, "Toolbar"))
        {
            if (o.name == "Reset") Subject(o, ToolbarTag);
            else if (o.name == "Save" || o.name == "Load") o.tag = BlockProgramTutorial.NoTutorialTag;
            else o.AddComponent<TutorialObject>();
        }
        foreach (var name in new[] { "Shell/FaqButton", "Shell/HelpButton" })
        {
            var o = Find(root, name);
            if (o != null) o.tag = BlockProgramTutorial.NoTutorialTag;
        }
        if (scene == EditTutorial)
        {
            var back = Find(root, "Shell/BackButton");
            if (back != null)
            {
                back.name = BlockProgramTutorial.BackName;
                back.tag = BlockProgramTutorial.BackTag;
            }
        }
        HintBox(root);
        if (scene == Tutorial) Runtime();
    }

    private static void Subject(SceneObject o, string tag)
    {
        o.tag = tag;
        o.AddComponent<TutorialObject>();
    }

    private static SceneObject? Find(SceneObject root, string path)
    {
        var t = root.transform.Find(path);
        return t != null ? t.gameObject : null;
    }

    private static SceneObject[] Children(SceneObject root, string path)
    {
        var o = Find(root, path);
        return o != null ? o.Children.ToArray() : [];
    }

    /// <summary>
    /// The hint box above the top of the screen, from where it slides down; it never takes a touch.
    /// Placed by its centre, so that it shows whole at either of its shown heights (half its height
    /// down on screens twice as wide as high).
    /// </summary>
    private static void HintBox(SceneObject root)
    {
        var box = Rect(root, "TutorialTooltip", Top, new Vector2(0f, TutorialTooltip.HiddenY), new Vector2(1000f, 130f));
        var bkg = Stretch(box, "Bkg");
        Image(bkg, new Vector4(1f, 0.97f, 0.8f, 0.95f), raycast: false);
        var text = Caption(box, "", name: "Text");
        text.rectTransform.offsetMin = new Vector2(30f, 10f);
        text.rectTransform.offsetMax = new Vector2(-30f, -10f);
        var tip = box.AddComponent<TutorialTooltip>();
        tip.bkg = bkg.rectTransform;
        tip.time = 2f;
    }

    /// <summary>The tutorial runtime; on a return to the scene the kept one stays and this copy removes itself.</summary>
    private static void Runtime()
    {
        var o = new SceneObject("TutorialRuntime");
        o.SetActive(false);
        var runtime = o.AddComponent<BlockProgramTutorial>();
        var content = TutorialRuntime.instance == null ? TutorialContent.Load() : null;
        if (content != null) content.ApplyTo(runtime);
        o.SetActive(true);
    }
}
