namespace Wrenfold.Engine.Physics;

/// <summary>How two surfaces' friction values make the friction of their contact.</summary>
public enum FrictionCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>
/// Surface friction of a collider. A contact takes the combine mode of higher rank of its two materials
/// (Average &lt; Minimum &lt; Multiply &lt; Maximum), so a low-friction material set to Minimum slides on
/// any ordinary surface. The solver has one coefficient per contact: resting and sliding both use
/// <see cref="DynamicFriction"/>; <see cref="StaticFriction"/> is kept for content that states it.
/// </summary>
public sealed class PhysicsMaterial
{
    private float _dynamicFriction = 0.6f;
    private float _staticFriction = 0.6f;

    /// <summary>A material with friction 0.6 and the average combine mode.</summary>
    public PhysicsMaterial(string name = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The material of colliders that have none.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    /// <summary>A label for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>Friction while sliding (and, in this solver, at rest); 0.6 by default.</summary>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(DynamicFriction));
            _dynamicFriction = value;
        }
    }

    /// <summary>Friction at rest as authored; 0.6 by default.</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(StaticFriction));
            _staticFriction = value;
        }
    }

    /// <summary>How this material combines with the other surface of a contact.</summary>
    public FrictionCombine FrictionCombine { get; set; } = FrictionCombine.Average;

    /// <summary>The friction of a contact between two materials (either may be null for the default).</summary>
    public static float CombineFriction(PhysicsMaterial? a, PhysicsMaterial? b)
    {
        a ??= Default;
        b ??= Default;
        var mode = (FrictionCombine)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine);
        return mode switch
        {
            FrictionCombine.Minimum => MathF.Min(a.DynamicFriction, b.DynamicFriction),
            FrictionCombine.Multiply => a.DynamicFriction * b.DynamicFriction,
            FrictionCombine.Maximum => MathF.Max(a.DynamicFriction, b.DynamicFriction),
            _ => 0.5f * (a.DynamicFriction + b.DynamicFriction),
        };
    }

    public override string ToString() => Name;
}
