namespace Tutorial;

/// <summary>A tutorial: its steps in the order the child meets them.</summary>
public class Tutorial
{
    public List<Step> steps = new();
}
