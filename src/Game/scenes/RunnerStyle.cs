/// <summary>Things a runner can wear; combine freely.</summary>
[Flags]
public enum RigAccessory
{
    None = 0,
    /// <summary>
    /// Each item owns one bit, so sets join with | and are tested with &amp;: Cape | Glasses is 32
    /// + 64 = 96. A new item needs a free bit, the next being 1 &lt;&lt; 12, and its own test in
    /// Accessories, or nothing is drawn for it.
    /// </summary>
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

/// <summary>
/// A runner has one hair style at a time, unlike the accessories. None is zero, yet RunnerStyle
/// starts at Short, so a bald runner has to ask for None.
/// </summary>
public enum RigHair { None, Short, Long, Spiky, Bun, Mohawk }

/// <summary>A runner's look: the rig's colours and build, its hair and what it wears. Skins are runners built from different styles.</summary>
[Serializable]
public sealed class RunnerStyle : RigStyle
{
    public Color hair = Color.Hex("#3B2A20");
    /// <summary>
    /// All worn items share these two colours. Mostly the main part takes accessory and the trim
    /// accessory2, but horns take only accessory2, and the crown's metal and the glasses have fixed
    /// colours.
    /// </summary>
    public Color accessory = Color.Hex("#FF4D4D");
    public Color accessory2 = Color.Hex("#FFD23F");
    public RigHair hairStyle = RigHair.Short;
    public RigAccessory accessories;

    public RunnerStyle() => name = "Runner";

    /// <summary>
    /// MemberwiseClone copies field by field and keeps the runtime type, so the cast holds. As this
    /// is new and not an override, a Clone call through a RigStyle variable does not reach it.
    /// </summary>
    public new RunnerStyle Clone() => (RunnerStyle)MemberwiseClone();

    /// <summary>
    /// Head shapes are placed as if the head were a ball whose centre sits half a head above its
    /// transform, with the face towards +z. Chest shapes scale with the shoulder width, chest
    /// height and depth instead.
    /// </summary>
    protected override void Dress(Transform head, Transform chest, in RigDimensions size)
    {
        Hair(head, size);
        Accessories(head, chest, size);
    }

    void Hair(Transform head, in RigDimensions d)
    {
        float hr = d.head * 0.5f;
        Color c = hair;
        // Headwear covers the crown: only long hair shows below it, at the back.
        bool covered = (accessories & (RigAccessory.Cap | RigAccessory.Beanie | RigAccessory.TopHat)) != 0;
        // A crown, horns, ears, headphones or an antenna are not in the mask and leave the hair
        // whole. Under a hat it is reduced: Frost's Long with a Beanie gives HairBack and
        // Sideburns, Ocean's Short with a Cap gives Sideburns alone.
        if (covered)
        {
            if (hairStyle is RigHair.Long or RigHair.Bun)
                Shapes.Add(head, "HairBack", ShapeKind.Capsule, new Vector3(0, hr * 0.6f, -hr * 0.6f), new Vector3(d.head * 0.9f, d.head * 1.0f, d.head * 0.36f), c);
            // At 1.04 heads wide this shows at the sides, while its smaller depth and backward
            // shift keep it off the face.
            if (hairStyle != RigHair.None)
                Shapes.Add(head, "Sideburns", ShapeKind.Sphere, new Vector3(0, hr * 1.05f, -hr * 0.2f), new Vector3(d.head * 1.04f, d.head * 0.5f, d.head * 0.9f), c);
            return;
        }
        switch (hairStyle)
        {
            case RigHair.None:
                return;
            case RigHair.Short:
                Shapes.Add(head, "Hair", ShapeKind.Sphere, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(d.head * 1.06f, d.head * 0.82f, d.head * 1.0f), c);
                Shapes.Add(head, "Fringe", ShapeKind.Sphere, new Vector3(0, hr * 1.62f, hr * 0.58f), new Vector3(d.head * 0.8f, d.head * 0.26f, d.head * 0.3f), c);
                return;
            case RigHair.Long:
                Shapes.Add(head, "Hair", ShapeKind.Sphere, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(d.head * 1.08f, d.head * 0.85f, d.head * 1.02f), c);
                Shapes.Add(head, "HairBack", ShapeKind.Capsule, new Vector3(0, hr * 0.5f, -hr * 0.55f), new Vector3(d.head * 0.95f, d.head * 1.15f, d.head * 0.4f), c);
                return;
            case RigHair.Spiky:
                Shapes.Add(head, "Hair", ShapeKind.Sphere, new Vector3(0, hr * 1.25f, -hr * 0.1f), new Vector3(d.head * 1.04f, d.head * 0.75f, d.head * 0.98f), c);
                for (int i = 0; i < 5; i++)
                {
                    // With i from 0 to 4, a is -48, -24, 0, 24 and 48 degrees: a sideways fan
                    // centred on the top of the head.
                    float a = (i - 2) * 24f;
                    var rot = Rotation.Euler(-20, 0, -a);
                    // The offset is turned first and lifted by hr afterwards, so the spikes swing
                    // about the head's centre and not about the transform at its base. The cone
                    // gets the same rotation and so points along its own offset.
                    var p = Vector3.Transform(new Vector3(0, hr * 0.95f, 0), rot) + new Vector3(0, hr, -hr * 0.1f);
                    Shapes.Add(head, "Spike" + i, ShapeKind.Cone, p, new Vector3(d.head * 0.28f, d.head * 0.42f, d.head * 0.28f), c, rot);
                }
                return;
            case RigHair.Bun:
                Shapes.Add(head, "Hair", ShapeKind.Sphere, new Vector3(0, hr * 1.2f, -hr * 0.12f), new Vector3(d.head * 1.06f, d.head * 0.84f, d.head * 1.0f), c);
                Shapes.Add(head, "HairBun", ShapeKind.Sphere, new Vector3(0, hr * 2.0f, -hr * 0.35f), new Vector3(d.head * 0.45f), c);
                return;
            case RigHair.Mohawk:
                for (int i = 0; i < 5; i++)
                {
                    // This turn is about x, so the cones at -56, -28, 0, 28 and 56 degrees form a
                    // crest from front to back. No base Hair sphere is added, which leaves the
                    // sides bare.
                    float a = (i - 2) * 28f;
                    var rot = Rotation.Euler(a, 0, 0);
                    var p = Vector3.Transform(new Vector3(0, hr * 1.12f, 0), rot) + new Vector3(0, hr, 0);
                    // The middle cone is the tallest: the heights are 0.38, 0.44, 0.5, 0.44 and
                    // 0.38 heads.
                    Shapes.Add(head, "Spike" + i, ShapeKind.Cone, p, new Vector3(d.head * 0.16f, d.head * (0.5f - 0.06f * MathF.Abs(i - 2)), d.head * 0.32f), c, rot);
                }
                return;
        }
    }

    /// <summary>
    /// The tests are independent, with no else between them, so any combination is drawn, and items
    /// that use the same space overlap.
    /// </summary>
    void Accessories(Transform head, Transform chest, in RigDimensions d)
    {
        var a = accessories;
        float hr = d.head * 0.5f;
        Color c1 = accessory, c2 = accessory2;
        if ((a & RigAccessory.Cap) != 0)
        {
            Shapes.Add(head, "Cap", ShapeKind.Sphere, new Vector3(0, hr * 1.35f, 0), new Vector3(d.head * 1.1f, d.head * 0.7f, d.head * 1.1f), c1);
            Shapes.Add(head, "CapBrim", ShapeKind.Cylinder, new Vector3(0, hr * 1.38f, hr * 0.85f), new Vector3(d.head * 0.85f, d.head * 0.04f, d.head * 0.6f), c1);
        }
        if ((a & RigAccessory.Beanie) != 0)
        {
            Shapes.Add(head, "Beanie", ShapeKind.Sphere, new Vector3(0, hr * 1.45f, -hr * 0.05f), new Vector3(d.head * 1.1f, d.head * 0.8f, d.head * 1.08f), c1);
            Shapes.Add(head, "BeanieRim", ShapeKind.Cylinder, new Vector3(0, hr * 1.28f, -hr * 0.05f), new Vector3(d.head * 1.12f, d.head * 0.14f, d.head * 1.1f), c2);
            Shapes.Add(head, "BeaniePom", ShapeKind.Sphere, new Vector3(0, hr * 2.25f, -hr * 0.1f), new Vector3(d.head * 0.26f), c2);
        }
        if ((a & RigAccessory.TopHat) != 0)
        {
            Shapes.Add(head, "HatBrim", ShapeKind.Cylinder, new Vector3(0, hr * 1.72f, 0), new Vector3(d.head * 1.25f, d.head * 0.05f, d.head * 1.25f), c1);
            Shapes.Add(head, "HatTop", ShapeKind.Cylinder, new Vector3(0, hr * 2.3f, 0), new Vector3(d.head * 0.75f, d.head * 0.6f, d.head * 0.75f), c1);
            // At 0.77 heads wide against HatTop's 0.75, the band stands just outside it; a
            // narrower one would be hidden inside.
            Shapes.Add(head, "HatBand", ShapeKind.Cylinder, new Vector3(0, hr * 1.86f, 0), new Vector3(d.head * 0.77f, d.head * 0.1f, d.head * 0.77f), c2);
        }
        if ((a & RigAccessory.Crown) != 0)
        {
            var gold = Color.Hex("#FFC93C");
            Shapes.Add(head, "Crown", ShapeKind.Cylinder, new Vector3(0, hr * 1.95f, 0), new Vector3(d.head * 0.62f, d.head * 0.2f, d.head * 0.62f), gold);
            for (int i = 0; i < 5; i++)
            {
                float ang = i * MathF.Tau / 5f;
                // Sine goes to x and cosine to z, so point 0 faces forward and the others follow
                // every 72 degrees. The circle's radius of 0.55 hr, or 0.275 heads, lies just
                // inside the crown's own 0.31.
                var p = new Vector3(MathF.Sin(ang) * hr * 0.55f, hr * 2.2f, MathF.Cos(ang) * hr * 0.55f);
                Shapes.Add(head, "CrownPoint" + i, ShapeKind.Cone, p, new Vector3(d.head * 0.14f, d.head * 0.2f, d.head * 0.14f), gold);
            }
            Shapes.Add(head, "CrownGem", ShapeKind.Sphere, new Vector3(0, hr * 1.97f, hr * 0.6f), new Vector3(d.head * 0.1f), c1);
        }
        if ((a & RigAccessory.Glasses) != 0)
        {
            var glass = Color.Hex("#20242E");
            // Only x changes sign between the lenses. The size applies before the quarter turn
            // about x, which points the 0.04 thickness forward and leaves a disc 0.3 heads wide
            // and 0.26 high.
            foreach (float sx in new[] { -1f, 1f })
                Shapes.Add(head, sx < 0 ? "LensL" : "LensR", ShapeKind.Cylinder, new Vector3(sx * hr * 0.38f, hr * 1.08f, hr * 0.95f), new Vector3(d.head * 0.3f, d.head * 0.04f, d.head * 0.26f), glass, Rotation.Euler(90, 0, 0));
            Shapes.Add(head, "Bridge", ShapeKind.Box, new Vector3(0, hr * 1.12f, hr * 0.98f), new Vector3(d.head * 0.18f, d.head * 0.03f, d.head * 0.03f), glass);
        }
        if ((a & RigAccessory.Headphones) != 0)
        {
            foreach (float sx in new[] { -1f, 1f })
                Shapes.Add(head, sx < 0 ? "EarCupL" : "EarCupR", ShapeKind.Cylinder, new Vector3(sx * hr * 1.0f, hr * 1.0f, 0), new Vector3(d.head * 0.34f, d.head * 0.14f, d.head * 0.34f), c1, Rotation.Euler(0, 0, 90));
            Shapes.Add(head, "Band", ShapeKind.Box, new Vector3(0, hr * 2.02f, 0), new Vector3(d.head * 1.0f, d.head * 0.08f, d.head * 0.14f), c2);
        }
        if ((a & RigAccessory.Horns) != 0)
            foreach (float sx in new[] { -1f, 1f })
                Shapes.Add(head, sx < 0 ? "HornL" : "HornR", ShapeKind.Cone, new Vector3(sx * hr * 0.55f, hr * 1.85f, hr * 0.1f), new Vector3(d.head * 0.18f, d.head * 0.38f, d.head * 0.18f), c2, Rotation.Euler(0, 0, -sx * 25f));
        if ((a & RigAccessory.AnimalEars) != 0)
            foreach (float sx in new[] { -1f, 1f })
            {
                Shapes.Add(head, sx < 0 ? "EarL" : "EarR", ShapeKind.Sphere, new Vector3(sx * hr * 0.62f, hr * 1.85f, 0), new Vector3(d.head * 0.3f, d.head * 0.34f, d.head * 0.12f), c1);
                // The inner ear is smaller but sits 0.025 heads further forward: its front reaches
                // 0.025 + 0.04 = 0.065 heads against the outer ear's 0.06, so accessory2 shows
                // from the front only.
                Shapes.Add(head, sx < 0 ? "EarInL" : "EarInR", ShapeKind.Sphere, new Vector3(sx * hr * 0.62f, hr * 1.85f, hr * 0.05f), new Vector3(d.head * 0.18f, d.head * 0.22f, d.head * 0.08f), c2);
            }
        if ((a & RigAccessory.Antenna) != 0)
        {
            Shapes.Add(head, "AntennaStalk", ShapeKind.Cylinder, new Vector3(0, hr * 2.3f, 0), new Vector3(d.head * 0.04f, d.head * 0.4f, d.head * 0.04f), c2);
            Shapes.Add(head, "AntennaBall", ShapeKind.Sphere, new Vector3(0, hr * 2.75f, 0), new Vector3(d.head * 0.16f), c1);
        }
        if ((a & RigAccessory.Backpack) != 0)
        {
            Shapes.Add(chest, "Backpack", ShapeKind.Box, new Vector3(0, d.chest * 0.45f, -d.depth * 0.75f), new Vector3(d.shoulderW * 1.4f, d.chest * 1.1f, d.depth * 0.55f), c1);
            Shapes.Add(chest, "BackpackFlap", ShapeKind.Box, new Vector3(0, d.chest * 0.8f, -d.depth * 0.78f), new Vector3(d.shoulderW * 1.42f, d.chest * 0.35f, d.depth * 0.58f), c2);
        }
        // Centred 0.2 chest heights below the chest transform and 2 high, the cape spans about 0.8
        // above it to 1.2 below. It shares the space behind the chest with the backpack, so
        // wearing both makes them intersect.
        if ((a & RigAccessory.Cape) != 0)
            Shapes.Add(chest, "Cape", ShapeKind.Box, new Vector3(0, -d.chest * 0.2f, -d.depth * 0.62f), new Vector3(d.shoulderW * 2.1f, d.chest * 2.0f, d.depth * 0.08f), c1, Rotation.Euler(-8, 0, 0));
        if ((a & RigAccessory.Scarf) != 0)
        {
            Shapes.Add(chest, "Scarf", ShapeKind.Cylinder, new Vector3(0, d.chest * 1.02f, 0), new Vector3(d.shoulderW * 1.05f, d.chest * 0.2f, d.depth * 1.0f), c1);
            Shapes.Add(chest, "ScarfTail", ShapeKind.Box, new Vector3(d.shoulderW * 0.3f, d.chest * 0.65f, d.depth * 0.5f), new Vector3(d.shoulderW * 0.3f, d.chest * 0.6f, d.depth * 0.1f), c1);
        }
    }
}
