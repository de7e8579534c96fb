using System.Numerics;

namespace Engine;

/// <summary>Things a runner can wear; combine freely.</summary>
[Flags]
public enum RigAccessory
{
    None = 0,
    Cap = 1 << 0,
    TopHat = 1 << 1,
    Crown = 1 << 2,
    Backpack = 1 << 3,
    Headphones = 1 << 4,
    Cape = 1 << 5,
    Glasses = 1 << 6,
    Horns = 1 << 7,
    AnimalEars = 1 << 8,
    Scarf = 1 << 9,
    Antenna = 1 << 10,
    Beanie = 1 << 11,
}

public enum RigHair { None, Short, Long, Spiky, Bun, Mohawk }

/// <summary>The look of a humanoid rig: colours, proportions and accessories. Skins are rigs built from different styles.</summary>
[Serializable]
public sealed class RigStyle
{
    public string name = "Runner";
    public Color skin = Color.Hex("#F2C7A5");
    public Color shirt = Color.Hex("#3D8BFF");
    public Color pants = Color.Hex("#2B3A55");
    public Color shoes = Color.Hex("#FFFFFF");
    public Color hair = Color.Hex("#3B2A20");
    public Color accessory = Color.Hex("#FF4D4D");
    public Color accessory2 = Color.Hex("#FFD23F");
    public Color eyes = Color.Hex("#1B1B24");
    /// <summary>Total height in world units (feet to the top of the head).</summary>
    public float height = 1.8f;
    /// <summary>Head size relative to the default (big, friendly heads are 1).</summary>
    public float headSize = 1f;
    /// <summary>Limb thickness relative to the default.</summary>
    public float limbThickness = 1f;
    /// <summary>Torso width relative to the default.</summary>
    public float bodyWidth = 1f;
    public RigHair hairStyle = RigHair.Short;
    public RigAccessory accessories;
    /// <summary>Shirt sleeves reach the elbow (else the whole arm is shirt-coloured).</summary>
    public bool shortSleeves = true;
    /// <summary>Shorts show skin below the knee.</summary>
    public bool shorts;

    public RigStyle Clone() => (RigStyle)MemberwiseClone();
}

/// <summary>Rest pose of a joint, kept on the joint so copies of a posed rig still know it.</summary>
public sealed class RigJointRest : Component
{
    public Quaternion restRotation = Quaternion.Identity;
    public Vector3 restPosition;
}

/// <summary>
/// Builds a jointed humanoid out of primitive shapes.
/// <para>Conventions: the rig's origin is between its feet on the ground; it is <see cref="RigStyle.height"/>
/// tall along +y and faces its local +z, with its right hand towards +x. A runner whose root is turned so
/// that its forward (+z) points along +x or −x therefore looks where it runs.</para>
/// <para>Hierarchy: the returned root holds one child "Body" (child index 0) that carries the
/// <see cref="Animator"/> and the skeleton: Hips → Spine → Chest → Neck → Head, Chest → UpperArmL/R →
/// LowerArmL/R → HandL/R, Hips → UpperLegL/R → LowerLegL/R → FootL/R. Each joint holds child objects with
/// <see cref="ShapeRenderer"/> primitives (capsules, spheres, boxes).</para>
/// </summary>
public static class HumanoidRig
{
    /// <summary>Builds a rig under <paramref name="parent"/> (a template child when the parent is a template).</summary>
    public static GameObject Build(Transform? parent, RigStyle style, AnimatorController? controller = null, string? name = null)
    {
        var root = GameObject.Create(name ?? style.name, parent);
        var body = GameObject.Create("Body", root.transform);
        var d = new Dims(style);

        var hips = Joint("Hips", body.transform, new Vector3(0, d.hipY, 0));
        var spine = Joint("Spine", hips, new Vector3(0, d.pelvis, 0));
        var chest = Joint("Chest", spine, new Vector3(0, d.spine, 0));
        var neck = Joint("Neck", chest, new Vector3(0, d.chest, 0));
        var head = Joint("Head", neck, new Vector3(0, d.neck, 0));

        // Torso
        Shape(hips, "Pelvis", ShapeKind.Capsule, style.pants, new Vector3(0, d.pelvis * 0.35f, 0), new Vector3(d.hipW * 2.1f, d.pelvis * 1.5f, d.depth * 0.95f));
        Shape(spine, "Belly", ShapeKind.Capsule, style.shirt, new Vector3(0, d.spine * 0.5f, 0), new Vector3(d.hipW * 2.2f, d.spine * 1.7f, d.depth));
        Shape(chest, "Torso", ShapeKind.Capsule, style.shirt, new Vector3(0, d.chest * 0.5f, 0), new Vector3(d.shoulderW * 2f, d.chest * 1.45f, d.depth * 1.05f));
        Shape(neck, "NeckShape", ShapeKind.Cylinder, style.skin, new Vector3(0, d.neck * 0.5f, 0), new Vector3(d.limb * 0.9f, d.neck * 1.6f, d.limb * 0.9f));

        // Head with a face looking along +z.
        float hr = d.head * 0.5f;
        Shape(head, "HeadShape", ShapeKind.Sphere, style.skin, new Vector3(0, hr, 0), new Vector3(d.head, d.head * 1.02f, d.head * 0.96f));
        var eyeSize = new Vector3(d.head * 0.13f, d.head * 0.2f, d.head * 0.08f);
        Shape(head, "EyeL", ShapeKind.Sphere, style.eyes, new Vector3(-hr * 0.36f, hr * 1.08f, hr * 0.88f), eyeSize);
        Shape(head, "EyeR", ShapeKind.Sphere, style.eyes, new Vector3(hr * 0.36f, hr * 1.08f, hr * 0.88f), eyeSize);
        Shape(head, "Mouth", ShapeKind.Capsule, Color.Lerp(style.skin, Color.Hex("#8A2E2E"), 0.7f), new Vector3(0, hr * 0.62f, hr * 0.9f),
            new Vector3(d.head * 0.16f, d.head * 0.05f, d.head * 0.05f));
        Hair(head, style, d);

        // Arms hang from the shoulders.
        foreach (bool left in new[] { true, false })
        {
            float sx = left ? -1f : 1f;
            string s = left ? "L" : "R";
            var upper = Joint("UpperArm" + s, chest, new Vector3(sx * d.shoulderW, d.chest * 0.82f, 0));
            var lower = Joint("LowerArm" + s, upper, new Vector3(0, -d.upperArm, 0));
            var hand = Joint("Hand" + s, lower, new Vector3(0, -d.lowerArm, 0));
            Shape(upper, "Shoulder", ShapeKind.Sphere, style.shirt, Vector3.Zero, new Vector3(d.limb * 1.35f));
            Shape(upper, "UpperArmShape", ShapeKind.Capsule, style.shirt, new Vector3(0, -d.upperArm * 0.5f, 0), new Vector3(d.limb * 1.15f, d.upperArm + d.limb, d.limb * 1.15f));
            Shape(lower, "LowerArmShape", ShapeKind.Capsule, style.shortSleeves ? style.skin : style.shirt, new Vector3(0, -d.lowerArm * 0.5f, 0), new Vector3(d.limb, d.lowerArm + d.limb, d.limb));
            Shape(hand, "HandShape", ShapeKind.Sphere, style.skin, new Vector3(0, -d.hand * 0.45f, 0), new Vector3(d.hand * 0.9f, d.hand, d.hand * 0.8f));
        }

        // Legs from the hips.
        foreach (bool left in new[] { true, false })
        {
            float sx = left ? -1f : 1f;
            string s = left ? "L" : "R";
            var upper = Joint("UpperLeg" + s, hips, new Vector3(sx * d.hipW, 0, 0));
            var lower = Joint("LowerLeg" + s, upper, new Vector3(0, -d.upperLeg, 0));
            var foot = Joint("Foot" + s, lower, new Vector3(0, -d.lowerLeg, 0));
            Shape(upper, "UpperLegShape", ShapeKind.Capsule, style.pants, new Vector3(0, -d.upperLeg * 0.5f, 0), new Vector3(d.leg, d.upperLeg + d.leg, d.leg));
            Shape(lower, "LowerLegShape", ShapeKind.Capsule, style.shorts ? style.skin : style.pants, new Vector3(0, -d.lowerLeg * 0.5f, 0), new Vector3(d.leg * 0.9f, d.lowerLeg + d.leg * 0.8f, d.leg * 0.9f));
            Shape(foot, "Shoe", ShapeKind.Capsule, style.shoes, new Vector3(0, -d.foot * 0.45f, d.footLen * 0.28f), new Vector3(d.leg * 1.05f, d.foot * 1.05f, d.footLen), Rotation.Euler(90, 0, 0), flatten: true);
        }

        Accessories(style, d, head, chest);

        var anim = body.AddComponent<Animator>();
        if (controller is not null) anim.runtimeAnimatorController = controller;
        return root;
    }

    /// <summary>Rest rotation of a rig joint (kept on the joint), else its current local rotation.</summary>
    public static Quaternion RestRotation(Transform joint) => joint.GetComponent<RigJointRest>()?.restRotation ?? joint.localRotation;
    public static Vector3 RestPosition(Transform joint) => joint.GetComponent<RigJointRest>()?.restPosition ?? joint.localPosition;

    /// <summary>The animator of a rig built by <see cref="Build"/> (on the root's first child).</summary>
    public static Animator? AnimatorOf(GameObject rigRoot) =>
        rigRoot.transform.childCount > 0 ? rigRoot.transform.GetChild(0).GetComponent<Animator>() : null;

    // Segment lengths derived from the total height so every style stands on the ground.
    readonly struct Dims
    {
        public readonly float foot, lowerLeg, upperLeg, hipY, pelvis, spine, chest, neck, head;
        public readonly float upperArm, lowerArm, hand, shoulderW, hipW, depth, limb, leg, footLen;

        public Dims(RigStyle s)
        {
            float h = MathF.Max(0.2f, s.height);
            float headK = Mathf.Clamp(s.headSize, 0.5f, 2f);
            head = 0.25f * h * headK;
            // The rest of the height is shared by the body in fixed proportions.
            float bodyH = h - head;
            foot = 0.05f * bodyH;
            lowerLeg = 0.21f * bodyH;
            upperLeg = 0.22f * bodyH;
            pelvis = 0.09f * bodyH;
            spine = 0.13f * bodyH;
            chest = 0.22f * bodyH;
            neck = bodyH - foot - lowerLeg - upperLeg - pelvis - spine - chest;
            hipY = foot + lowerLeg + upperLeg;
            upperArm = 0.19f * bodyH;
            lowerArm = 0.17f * bodyH;
            float w = Mathf.Clamp(s.bodyWidth, 0.6f, 1.8f);
            float t = Mathf.Clamp(s.limbThickness, 0.5f, 2f);
            shoulderW = 0.135f * bodyH * w;
            hipW = 0.075f * bodyH * w;
            depth = 0.17f * bodyH * MathF.Sqrt(w);
            limb = 0.075f * bodyH * t;
            leg = 0.095f * bodyH * t;
            hand = 0.095f * bodyH * MathF.Sqrt(t);
            footLen = 0.17f * bodyH;
        }
    }

    static Transform Joint(string name, Transform parent, Vector3 localPos)
    {
        var go = GameObject.Create(name, parent);
        go.transform.localPosition = localPos;
        var rest = go.AddComponent<RigJointRest>();
        rest.restPosition = localPos;
        rest.restRotation = Quaternion.Identity;
        return go.transform;
    }

    static ShapeRenderer Shape(Transform joint, string name, ShapeKind kind, Color color, Vector3 center, Vector3 size, Quaternion? rotation = null, bool flatten = false)
    {
        var go = GameObject.Create(name, joint);
        go.transform.localPosition = center;
        if (rotation is { } r) go.transform.localRotation = r;
        var sr = go.AddComponent<ShapeRenderer>();
        sr.shape = kind;
        sr.color = color;
        // A rotated shape keeps its size along its own axes.
        sr.size = rotation is null ? size : flatten ? new Vector3(size.X, size.Z, size.Y) : size;
        return sr;
    }

    static void Hair(Transform head, RigStyle s, Dims d)
    {
        float hr = d.head * 0.5f;
        Color c = s.hair;
        // Headwear covers the crown: only long hair shows below it, at the back.
        bool covered = (s.accessories & (RigAccessory.Cap | RigAccessory.Beanie | RigAccessory.TopHat)) != 0;
        if (covered)
        {
            if (s.hairStyle is RigHair.Long or RigHair.Bun)
                Shape(head, "HairBack", ShapeKind.Capsule, c, new Vector3(0, hr * 0.6f, -hr * 0.6f), new Vector3(d.head * 0.9f, d.head * 1.0f, d.head * 0.36f));
            if (s.hairStyle != RigHair.None)
                Shape(head, "Sideburns", ShapeKind.Sphere, c, new Vector3(0, hr * 1.05f, -hr * 0.2f), new Vector3(d.head * 1.04f, d.head * 0.5f, d.head * 0.9f));
            return;
        }
        switch (s.hairStyle)
        {
            case RigHair.None:
                return;
            case RigHair.Short:
                Shape(head, "Hair", ShapeKind.Sphere, c, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(d.head * 1.06f, d.head * 0.82f, d.head * 1.0f));
                Shape(head, "Fringe", ShapeKind.Sphere, c, new Vector3(0, hr * 1.62f, hr * 0.58f), new Vector3(d.head * 0.8f, d.head * 0.26f, d.head * 0.3f));
                return;
            case RigHair.Long:
                Shape(head, "Hair", ShapeKind.Sphere, c, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(d.head * 1.08f, d.head * 0.85f, d.head * 1.02f));
                Shape(head, "HairBack", ShapeKind.Capsule, c, new Vector3(0, hr * 0.5f, -hr * 0.55f), new Vector3(d.head * 0.95f, d.head * 1.15f, d.head * 0.4f));
                return;
            case RigHair.Spiky:
                Shape(head, "Hair", ShapeKind.Sphere, c, new Vector3(0, hr * 1.25f, -hr * 0.1f), new Vector3(d.head * 1.04f, d.head * 0.75f, d.head * 0.98f));
                for (int i = 0; i < 5; i++)
                {
                    float a = (i - 2) * 24f;
                    var rot = Rotation.Euler(-20, 0, -a);
                    var p = Vector3.Transform(new Vector3(0, hr * 0.95f, 0), rot) + new Vector3(0, hr, -hr * 0.1f);
                    Shape(head, "Spike" + i, ShapeKind.Cone, c, p, new Vector3(d.head * 0.28f, d.head * 0.42f, d.head * 0.28f), rot);
                }
                return;
            case RigHair.Bun:
                Shape(head, "Hair", ShapeKind.Sphere, c, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(d.head * 1.06f, d.head * 0.84f, d.head * 1.0f));
                Shape(head, "HairBun", ShapeKind.Sphere, c, new Vector3(0, hr * 2.0f, -hr * 0.35f), new Vector3(d.head * 0.45f));
                return;
            case RigHair.Mohawk:
                for (int i = 0; i < 5; i++)
                {
                    float a = (i - 2) * 28f;
                    var rot = Rotation.Euler(a, 0, 0);
                    var p = Vector3.Transform(new Vector3(0, hr * 1.12f, 0), rot) + new Vector3(0, hr, 0);
                    Shape(head, "Spike" + i, ShapeKind.Cone, c, p, new Vector3(d.head * 0.16f, d.head * (0.5f - 0.06f * MathF.Abs(i - 2)), d.head * 0.32f), rot);
                }
                return;
        }
    }

    static void Accessories(RigStyle s, Dims d, Transform head, Transform chest)
    {
        var a = s.accessories;
        float hr = d.head * 0.5f;
        Color c1 = s.accessory, c2 = s.accessory2;
        if ((a & RigAccessory.Cap) != 0)
        {
            Shape(head, "Cap", ShapeKind.Sphere, c1, new Vector3(0, hr * 1.35f, 0), new Vector3(d.head * 1.1f, d.head * 0.7f, d.head * 1.1f));
            Shape(head, "CapBrim", ShapeKind.Cylinder, c1, new Vector3(0, hr * 1.38f, hr * 0.85f), new Vector3(d.head * 0.85f, d.head * 0.04f, d.head * 0.6f));
        }
        if ((a & RigAccessory.Beanie) != 0)
        {
            Shape(head, "Beanie", ShapeKind.Sphere, c1, new Vector3(0, hr * 1.45f, -hr * 0.05f), new Vector3(d.head * 1.1f, d.head * 0.8f, d.head * 1.08f));
            Shape(head, "BeanieRim", ShapeKind.Cylinder, c2, new Vector3(0, hr * 1.28f, -hr * 0.05f), new Vector3(d.head * 1.12f, d.head * 0.14f, d.head * 1.1f));
            Shape(head, "BeaniePom", ShapeKind.Sphere, c2, new Vector3(0, hr * 2.25f, -hr * 0.1f), new Vector3(d.head * 0.26f));
        }
        if ((a & RigAccessory.TopHat) != 0)
        {
            Shape(head, "HatBrim", ShapeKind.Cylinder, c1, new Vector3(0, hr * 1.72f, 0), new Vector3(d.head * 1.25f, d.head * 0.05f, d.head * 1.25f));
            Shape(head, "HatTop", ShapeKind.Cylinder, c1, new Vector3(0, hr * 2.3f, 0), new Vector3(d.head * 0.75f, d.head * 0.6f, d.head * 0.75f));
            Shape(head, "HatBand", ShapeKind.Cylinder, c2, new Vector3(0, hr * 1.86f, 0), new Vector3(d.head * 0.77f, d.head * 0.1f, d.head * 0.77f));
        }
        if ((a & RigAccessory.Crown) != 0)
        {
            var gold = Color.Hex("#FFC93C");
            Shape(head, "Crown", ShapeKind.Cylinder, gold, new Vector3(0, hr * 1.95f, 0), new Vector3(d.head * 0.62f, d.head * 0.2f, d.head * 0.62f));
            for (int i = 0; i < 5; i++)
            {
                float ang = i * MathF.Tau / 5f;
                var p = new Vector3(MathF.Sin(ang) * hr * 0.55f, hr * 2.2f, MathF.Cos(ang) * hr * 0.55f);
                Shape(head, "CrownPoint" + i, ShapeKind.Cone, gold, p, new Vector3(d.head * 0.14f, d.head * 0.2f, d.head * 0.14f));
            }
            Shape(head, "CrownGem", ShapeKind.Sphere, c1, new Vector3(0, hr * 1.97f, hr * 0.6f), new Vector3(d.head * 0.1f));
        }
        if ((a & RigAccessory.Glasses) != 0)
        {
            var glass = Color.Hex("#20242E");
            foreach (float sx in new[] { -1f, 1f })
                Shape(head, sx < 0 ? "LensL" : "LensR", ShapeKind.Cylinder, glass, new Vector3(sx * hr * 0.38f, hr * 1.08f, hr * 0.95f), new Vector3(d.head * 0.3f, d.head * 0.04f, d.head * 0.26f), Rotation.Euler(90, 0, 0));
            Shape(head, "Bridge", ShapeKind.Box, glass, new Vector3(0, hr * 1.12f, hr * 0.98f), new Vector3(d.head * 0.18f, d.head * 0.03f, d.head * 0.03f));
        }
        if ((a & RigAccessory.Headphones) != 0)
        {
            foreach (float sx in new[] { -1f, 1f })
                Shape(head, sx < 0 ? "EarCupL" : "EarCupR", ShapeKind.Cylinder, c1, new Vector3(sx * hr * 1.0f, hr * 1.0f, 0), new Vector3(d.head * 0.34f, d.head * 0.14f, d.head * 0.34f), Rotation.Euler(0, 0, 90));
            Shape(head, "Band", ShapeKind.Box, c2, new Vector3(0, hr * 2.02f, 0), new Vector3(d.head * 1.0f, d.head * 0.08f, d.head * 0.14f));
        }
        if ((a & RigAccessory.Horns) != 0)
            foreach (float sx in new[] { -1f, 1f })
                Shape(head, sx < 0 ? "HornL" : "HornR", ShapeKind.Cone, c2, new Vector3(sx * hr * 0.55f, hr * 1.85f, hr * 0.1f), new Vector3(d.head * 0.18f, d.head * 0.38f, d.head * 0.18f), Rotation.Euler(0, 0, -sx * 25f));
        if ((a & RigAccessory.AnimalEars) != 0)
            foreach (float sx in new[] { -1f, 1f })
            {
                Shape(head, sx < 0 ? "EarL" : "EarR", ShapeKind.Sphere, c1, new Vector3(sx * hr * 0.62f, hr * 1.85f, 0), new Vector3(d.head * 0.3f, d.head * 0.34f, d.head * 0.12f));
                Shape(head, sx < 0 ? "EarInL" : "EarInR", ShapeKind.Sphere, c2, new Vector3(sx * hr * 0.62f, hr * 1.85f, hr * 0.05f), new Vector3(d.head * 0.18f, d.head * 0.22f, d.head * 0.08f));
            }
        if ((a & RigAccessory.Antenna) != 0)
        {
            Shape(head, "AntennaStalk", ShapeKind.Cylinder, c2, new Vector3(0, hr * 2.3f, 0), new Vector3(d.head * 0.04f, d.head * 0.4f, d.head * 0.04f));
            Shape(head, "AntennaBall", ShapeKind.Sphere, c1, new Vector3(0, hr * 2.75f, 0), new Vector3(d.head * 0.16f));
        }
        if ((a & RigAccessory.Backpack) != 0)
        {
            Shape(chest, "Backpack", ShapeKind.Box, c1, new Vector3(0, d.chest * 0.45f, -d.depth * 0.75f), new Vector3(d.shoulderW * 1.4f, d.chest * 1.1f, d.depth * 0.55f));
            Shape(chest, "BackpackFlap", ShapeKind.Box, c2, new Vector3(0, d.chest * 0.8f, -d.depth * 0.78f), new Vector3(d.shoulderW * 1.42f, d.chest * 0.35f, d.depth * 0.58f));
        }
        if ((a & RigAccessory.Cape) != 0)
            Shape(chest, "Cape", ShapeKind.Box, c1, new Vector3(0, -d.chest * 0.2f, -d.depth * 0.62f), new Vector3(d.shoulderW * 2.1f, d.chest * 2.0f, d.depth * 0.08f), Rotation.Euler(-8, 0, 0));
        if ((a & RigAccessory.Scarf) != 0)
        {
            Shape(chest, "Scarf", ShapeKind.Cylinder, c1, new Vector3(0, d.chest * 1.02f, 0), new Vector3(d.shoulderW * 1.05f, d.chest * 0.2f, d.depth * 1.0f));
            Shape(chest, "ScarfTail", ShapeKind.Box, c1, new Vector3(d.shoulderW * 0.3f, d.chest * 0.65f, d.depth * 0.5f), new Vector3(d.shoulderW * 0.3f, d.chest * 0.6f, d.depth * 0.1f));
        }
    }
}
