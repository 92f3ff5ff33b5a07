using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>
/// Gives each kind of enemy its own silhouette and colour so they read at a glance on a small screen:
/// the brawler red and broad with shoulder plates and big fists, the leaper amber and lean with a swept
/// crest and spring heels, the shooter olive with a long rifle and a scope. The added parts belong to the
/// enemy's body, so they freeze, shatter and vanish with it.
/// </summary>
public class EnemyLook : Behaviour
{
    public enum Kind { brawler, leaper, shooter }

    public static readonly Color BrawlerColor = Hex("#C8443A");
    public static readonly Color LeaperColor = Hex("#E39A2D");
    public static readonly Color ShooterColor = Hex("#5B8445");
    private static readonly Color Dark = Hex("#3A2230");
    private static readonly Color Steel = Hex("#4A4F5A");

    [NonSerialized] public Kind kind;

    public static Kind kindOf(Enemy e) =>
        e.isShootMan || e.transform.Find("Hips/Torso/ArmR/Gun") is not null ? Kind.shooter
        : e.enemyAction == Enemy.EnemyAction.JUMP_ATTACK ? Kind.leaper
        : Kind.brawler;

    protected override void Awake()
    {
        var enemy = GetComponent<Enemy>();
        if (enemy is null) return;
        kind = kindOf(enemy);
        var added = new List<Renderer>();
        var torso = transform.Find("Hips/Torso");
        switch (kind)
        {
            case Kind.brawler:
                tint(BrawlerColor);
                // Seen from the side his depth is his width: a barrel chest, plates and fists deep, not wide,
                // so his outline front-on and behind stays what the levels were framed for.
                var armor = torso?.Find("Armor");
                if (armor is not null)
                {
                    // The chest pushes forward; his back stays where it was.
                    armor.localScale = new Vector3(0.48f, 0.52f, 0.44f);
                    armor.localPosition += new Vector3(0f, 0f, 0.07f);
                    var plate = torso!.Find("Plate");
                    if (plate is not null) plate.localPosition += new Vector3(0f, 0f, 0.14f);
                }
                foreach (var side in new[] { "ArmR", "ArmL" })
                {
                    var arm = torso?.Find(side);
                    if (arm is null) continue;
                    added.Add(part(arm, "Pauldron", PrimitiveType.Sphere, new Vector3(0f, 0.02f, 0.05f), new Vector3(0.14f, 0.2f, 0.36f), Dark));
                    var fist = arm.Find("Fist");
                    if (fist is not null) fist.localScale = new Vector3(0.15f, 0.23f, 0.24f);
                }
                break;
            case Kind.leaper:
                tint(LeaperColor);
                var lean = torso?.Find("Armor");
                if (lean is not null) lean.localScale = new Vector3(0.42f, 0.5f, 0.24f);
                var head = torso?.Find("Head");
                if (head is not null)
                {
                    var crest = part(head, "Crest", PrimitiveType.Cube, new Vector3(0f, 0.28f, -0.14f), new Vector3(0.06f, 0.16f, 0.5f), LeaperColor);
                    crest.transform.localEulerAngles = new Vector3(-25f, 0f, 0f);
                    added.Add(crest);
                }
                foreach (var side in new[] { "Hips/LegR", "Hips/LegL" })
                {
                    var leg = transform.Find(side);
                    if (leg is null) continue;
                    added.Add(part(leg, "Spring", PrimitiveType.Cylinder, new Vector3(0f, -0.53f, -0.06f), new Vector3(0.1f, 0.05f, 0.1f), Steel));
                }
                break;
            case Kind.shooter:
                tint(ShooterColor);
                var gun = transform.Find("Hips/Torso/ArmR/Gun");
                var arm2 = torso?.Find("ArmR");
                if (gun is not null && arm2 is not null)
                {
                    gun.localScale = new Vector3(0.1f, 0.12f, 0.7f);
                    gun.localPosition = new Vector3(0f, -0.46f, 0.28f);
                    var muzzle = arm2.Find("Muzzle");
                    if (muzzle is not null) muzzle.localPosition = new Vector3(0f, -0.46f, 0.66f);
                    added.Add(part(arm2, "Scope", PrimitiveType.Cylinder, new Vector3(0f, -0.36f, 0.26f), new Vector3(0.06f, 0.1f, 0.06f), Dark));
                }
                var head2 = torso?.Find("Head");
                if (head2 is not null)
                    added.Add(part(head2, "Cap", PrimitiveType.Cube, new Vector3(0f, 0.26f, 0.06f), new Vector3(0.42f, 0.06f, 0.5f), ShooterColor));
                break;
        }
        if (added.Count > 0)
        {
            var all = new Renderer[enemy.meshRenderers.Length + added.Count];
            enemy.meshRenderers.CopyTo(all, 0);
            added.CopyTo(all, enemy.meshRenderers.Length);
            enemy.meshRenderers = all;
        }
    }

    /// <summary>The armour and sleeves carry the kind's colour.</summary>
    private void tint(Color c)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            string n = r.gameObject.name;
            if (n is "Armor" or "Sleeve" or "Horn") r.material.color = c;
        }
    }

    private static MeshRenderer part(Transform parent, string name, PrimitiveType mesh, Vector3 at, Vector3 size, Color c)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material("Lit") { color = c };
        return r;
    }

    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;
}
