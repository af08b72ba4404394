using System.Numerics;

namespace Platform;

/// <summary>
/// Something that draws its object with an ordered array of materials. The shared materials are
/// the assets as assigned; <see cref="materials"/> gives the renderer's own copies, made from the
/// shared ones on first use (other objects keep the originals). World bounds come from what it draws.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] slots = [];
    // The copies this renderer made: the slots holding them need no further copy.
    private readonly HashSet<Material> own = new(ReferenceEqualityComparer.Instance);

    public bool enabled { get; set; } = true;

    /// <summary>0 off, 1 blend light probes.</summary>
    public int lightProbeUsage { get; set; }

    /// <summary>0 off, 2 blend reflection probes and the sky.</summary>
    public int reflectionProbeUsage { get; set; }

    public Material?[] sharedMaterials
    {
        get => (Material?[])slots.Clone();
        set
        {
            slots = (Material?[])value.Clone();
            LetGoOfReplacedCopies();
        }
    }

    /// <summary>The first shared material; setting it fills the first slot.</summary>
    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set => SetFirst(value);
    }

    /// <summary>The renderer's own materials, copied from the shared ones where not yet its own.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < slots.Length; i++) Own(i);
            return (Material?[])slots.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>The renderer's own first material; setting it fills the first slot.</summary>
    public Material? material
    {
        get => slots.Length > 0 ? Own(0) : null;
        set => SetFirst(value);
    }

    /// <summary>The world box around what it draws; an empty box at the object's position when it draws nothing.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);

    private Material? Own(int slot)
    {
        var m = slots[slot];
        if (m == null || own.Contains(m!)) return m;
        var copy = new Material(m!) { name = m!.name + " (Instance)" };
        own.Add(copy);
        return slots[slot] = copy;
    }

    private void SetFirst(Material? value)
    {
        if (slots.Length == 0) slots = new Material?[1];
        slots[0] = value;
        LetGoOfReplacedCopies();
    }

    /// <summary>Forgets the copies no slot shows any more, so that replacing materials over and over keeps nothing.</summary>
    private void LetGoOfReplacedCopies() => own.RemoveWhere(m => !slots.Contains(m, ReferenceEqualityComparer.Instance));

    /// <summary>The world box around a local box under this object's transform.</summary>
    protected Bounds ToWorld(Bounds local) => transform.WorldBoxAround(local.min, local.max);
}
