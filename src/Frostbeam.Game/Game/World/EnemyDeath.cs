using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>
/// How a killed enemy looks dead: it drops to the ground below it, topples over backwards and its colours
/// fade to a washed-out grey. Only the picture changes; the enemy's state is what its death made it.
/// </summary>
public class EnemyDeath : Behaviour
{
    /// <summary>Seconds of game time the topple takes.</summary>
    public const float toppleTime = 0.55f;
    /// <summary>Seconds of game time the colours take to fade.</summary>
    public const float fadeTime = 0.8f;
    /// <summary>How far the body lies above the ground once down: half its depth.</summary>
    public const float lyingLift = 0.24f;
    /// <summary>How far below its feet a floor is looked for; with none it falls out of sight.</summary>
    public const float floorSearch = 30f;

    private static readonly Color s_faded = new(0.62f, 0.64f, 0.68f, 1f);

    private Quaternion _standing;
    private float _tipSign;
    private float _floorY;
    private float _fallSpeed;
    private float _t;
    private float _lastLift;
    private Material[] _materials = Array.Empty<Material>();
    private Color[] _colors = Array.Empty<Color>();
    private int _count;
    private bool _begun;
    private int _floorMask;

    /// <summary>0 while standing, 1 once lying flat.</summary>
    public float topple => Mathf.Clamp01(_t / toppleTime);

    /// <summary>0 with its own colours, 1 once they have faded.</summary>
    public float fade => Mathf.Clamp01(_t / fadeTime);

    /// <summary>
    /// Gives a living enemy its look of death, switched off, so dying in play (a blast can take several at
    /// once) adds no component and makes no arrays.
    /// </summary>
    public static void prepare(Enemy enemy)
    {
        var d = enemy.GetComponent<EnemyDeath>() ?? enemy.gameObject.AddComponent<EnemyDeath>();
        if (d._begun) return;
        d.enabled = false;
        int n = enemy.meshRenderers.Length;
        if (d._materials.Length < n) (d._materials, d._colors) = (new Material[n], new Color[n]);
        d._floorMask = floorMask();
    }

    // What a body can lie on: not other bodies, the hero or flying ice.
    private static int floorMask() => ~LayerMask.GetMask(TagLayers.LAYER_ENEMY, TagLayers.LAYER_ENEMYBODY, TagLayers.LAYER_MAN,
        TagLayers.LAYER_MANBODY, TagLayers.LAYER_MANACTION, TagLayers.LAYER_ICEFRACTURE, TagLayers.LAYER_IGNOR_ENEMYBULLET);

    /// <summary>Starts the look of death on an enemy that has just died (once).</summary>
    public static void begin(Enemy enemy)
    {
        var d = enemy.GetComponent<EnemyDeath>() ?? enemy.gameObject.AddComponent<EnemyDeath>();
        if (d._begun) return;
        d._begun = true;
        d.enabled = true;
        d.setUp(enemy);
    }

    private void setUp(Enemy enemy)
    {
        var t = transform;
        _standing = t.rotation;
        // Backwards, away from where it was facing; the tip stays in the plane of play.
        _tipSign = t.forward.X >= 0f ? -1f : 1f;
        if (_floorMask == 0) _floorMask = floorMask();
        var p = t.position;
        _floorY = Physics.Raycast(p + Vec.up * 0.5f, Vec.down, out var hit, floorSearch + 0.5f, _floorMask, QueryTriggerInteraction.Ignore)
            ? MathF.Min(hit.point.Y, p.Y)
            : p.Y - floorSearch;

        var renderers = enemy.meshRenderers;
        if (_materials.Length < renderers.Length) (_materials, _colors) = (new Material[renderers.Length], new Color[renderers.Length]);
        _count = 0;
        foreach (var r in renderers)
        {
            if (!r || !r.enabled) continue;
            _materials[_count] = r.material;
            _colors[_count] = _materials[_count].color;
            _count++;
        }
    }

    protected override void LateUpdate()
    {
        if (_t >= fadeTime && _t >= toppleTime && _fallSpeed == 0f) return;
        float dt = Time.deltaTime;
        _t += dt;
        var t = transform;

        // Falls under gravity until its feet meet the floor.
        var p = t.position;
        p.Y -= _lastLift;
        if (p.Y > _floorY)
        {
            _fallSpeed += -Physics.gravity.Y * dt;
            p.Y = MathF.Max(_floorY, p.Y - _fallSpeed * dt);
            if (p.Y <= _floorY) _fallSpeed = 0f;
        }
        else _fallSpeed = 0f;

        // Tips over slowly at first, then faster, like a body losing its balance.
        float k = topple;
        float angle = 90f * k * k * _tipSign;
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad) * _standing;
        _lastLift = lyingLift * MathF.Sin(k * k * MathF.PI * 0.5f);
        p.Y += _lastLift;
        t.position = p;

        float f = fade;
        for (int i = 0; i < _count; i++)
        {
            var c = Color.Lerp(_colors[i], s_faded, f * 0.85f);
            c.a = _colors[i].a;
            _materials[i].color = c;
        }
    }
}
