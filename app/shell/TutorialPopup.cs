namespace Game;

/// <summary>The hub's tutorial view.</summary>
public class TutorialPopup : SimplePopup
{
    public void GoToTutorial(TutorialLevel level) { }
}
