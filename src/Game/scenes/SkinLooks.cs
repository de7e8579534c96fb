/// <summary>
/// The skins' looks: each a rig style with its own colours, build and accessories, and the template
/// models the wardrobe, the menus and the race copy (a root whose first child carries the animator).
/// </summary>
public static class SkinLooks
{
    /// <summary>
    /// Each read of one of these properties builds a new style, so changing a returned one does not
    /// affect later reads, and two reads are never the same object. Fields left out keep the
    /// defaults of RunnerStyle and RigStyle.
    /// </summary>
    public static RunnerStyle Classic => new()
    {
        name = "Classic", shirt = Color.Hex("#D8433A"), pants = Color.Hex("#1F2A4A"), shoes = Color.Hex("#F4F4F4"),
        hair = Color.Hex("#3B2A20"), hairStyle = RigHair.Short,
    };

    public static RunnerStyle Lime => new()
    {
        name = "Lime", shirt = Color.Hex("#6CC24A"), pants = Color.Hex("#1E1E24"), shoes = Color.Hex("#F06A26"),
        hair = Color.Hex("#F2D34B"), hairStyle = RigHair.Spiky, height = 1.72f, limbThickness = 0.9f, bodyWidth = 0.9f,
        accessories = RigAccessory.Headphones, accessory = Color.Hex("#222222"), accessory2 = Color.Hex("#6CC24A"),
    };

    /// <summary>
    /// The cap covers the head, so of the Short hair only the Sideburns sphere is drawn.
    /// </summary>
    public static RunnerStyle Ocean => new()
    {
        name = "Ocean", skin = Color.Hex("#8D5A3B"), shirt = Color.Hex("#2F80ED"), pants = Color.Hex("#D9DDE6"),
        shoes = Color.Hex("#23252B"), hair = Color.Hex("#16120F"), hairStyle = RigHair.Short, shorts = true,
        accessories = RigAccessory.Cap, accessory = Color.Hex("#F2F2F2"), accessory2 = Color.Hex("#2F80ED"),
    };

    public static RunnerStyle Candy => new()
    {
        name = "Candy", shirt = Color.Hex("#F27BC0"), pants = Color.Hex("#7A3DB8"), shoes = Color.Hex("#F7D547"),
        hair = Color.Hex("#F5F0FF"), hairStyle = RigHair.Bun, height = 1.66f, headSize = 1.12f, bodyWidth = 0.95f,
        accessories = RigAccessory.AnimalEars, accessory = Color.Hex("#F27BC0"), accessory2 = Color.Hex("#FFE3F2"),
    };

    /// <summary>
    /// The horns take accessory2, set here to the hair's colour, while the scarf takes accessory.
    /// Horns do not count as headwear, so the mohawk stays whole.
    /// </summary>
    public static RunnerStyle Ember => new()
    {
        name = "Ember", skin = Color.Hex("#C98A64"), shirt = Color.Hex("#FF7A1A"), pants = Color.Hex("#3A1F1A"),
        shoes = Color.Hex("#FFD23F"), hair = Color.Hex("#B8331F"), hairStyle = RigHair.Mohawk, bodyWidth = 1.12f,
        limbThickness = 1.1f, accessories = RigAccessory.Horns | RigAccessory.Scarf, accessory = Color.Hex("#FFE8C2"),
        accessory2 = Color.Hex("#B8331F"),
    };

    /// <summary>
    /// Beanie and scarf are both drawn in accessory; the white accessory2 reaches only the beanie's
    /// rim and pom.
    /// </summary>
    public static RunnerStyle Frost => new()
    {
        name = "Frost", skin = Color.Hex("#F7DCCB"), shirt = Color.Hex("#9FE3F5"), pants = Color.Hex("#FFFFFF"),
        shoes = Color.Hex("#5AA9D6"), hair = Color.Hex("#EAF6FF"), hairStyle = RigHair.Long, shortSleeves = false,
        accessories = RigAccessory.Beanie | RigAccessory.Scarf, accessory = Color.Hex("#3D6FD9"), accessory2 = Color.Hex("#FFFFFF"),
    };

    /// <summary>
    /// The glasses have a fixed colour, so accessory tints the cape alone.
    /// </summary>
    public static RunnerStyle Shadow => new()
    {
        name = "Shadow", skin = Color.Hex("#5B3A29"), shirt = Color.Hex("#23232E"), pants = Color.Hex("#14141B"),
        shoes = Color.Hex("#D93A3A"), hair = Color.Hex("#0B0B0F"), hairStyle = RigHair.Spiky, height = 1.9f,
        limbThickness = 0.85f, bodyWidth = 0.88f, shortSleeves = false,
        accessories = RigAccessory.Cape | RigAccessory.Glasses, accessory = Color.Hex("#8E1B2F"), accessory2 = Color.Hex("#111111"),
    };

    public static RunnerStyle Sunny => new()
    {
        name = "Sunny", shirt = Color.Hex("#FFD23F"), pants = Color.Hex("#2EA8A1"), shoes = Color.Hex("#FF5E5B"),
        hair = Color.Hex("#D9822B"), hairStyle = RigHair.Long, shorts = true, headSize = 1.08f,
        accessories = RigAccessory.Backpack | RigAccessory.Glasses, accessory = Color.Hex("#FF5E5B"), accessory2 = Color.Hex("#1B1B24"),
    };

    /// <summary>
    /// None has to be set, since the default is Short. No hair colour is given because neither the
    /// rig nor the Swatch figure then draws any hair.
    /// </summary>
    public static RunnerStyle Robo => new()
    {
        name = "Robo", skin = Color.Hex("#B8C2CC"), shirt = Color.Hex("#7F8C99"), pants = Color.Hex("#4A5561"),
        shoes = Color.Hex("#2BD9A0"), eyes = Color.Hex("#2BD9A0"), hairStyle = RigHair.None, bodyWidth = 1.18f,
        limbThickness = 1.2f, headSize = 0.95f, shortSleeves = false,
        accessories = RigAccessory.Antenna | RigAccessory.Headphones, accessory = Color.Hex("#2BD9A0"), accessory2 = Color.Hex("#39424C"),
    };

    /// <summary>
    /// This accessory is the same hex as the crown's fixed gold in RunnerStyle, so cape, gem and
    /// crown match; changing one of the two values alone breaks the match.
    /// </summary>
    public static RunnerStyle Royal => new()
    {
        name = "Royal", shirt = Color.Hex("#6B2FB3"), pants = Color.Hex("#F2E6C9"), shoes = Color.Hex("#8A5A12"),
        hair = Color.Hex("#7A4B2A"), hairStyle = RigHair.Long, height = 1.84f, shortSleeves = false,
        accessories = RigAccessory.Crown | RigAccessory.Cape, accessory = Color.Hex("#FFC93C"), accessory2 = Color.Hex("#B3122E"),
    };

    /// <summary>One template per skin, in wardrobe order.</summary>
    public static List<GameObject> BuildTemplates(IReadOnlyList<SkinEntry> skins)
    {
        // One controller is passed to every rig, so a change to it is not limited to a single
        // skin.
        var controller = RunnerAnimatorController.Shared;
        // Entry i of the result belongs to skins[i]: nothing is skipped or merged, a repeated skin
        // gets a template of its own, and an empty list gives an empty result.
        var result = new List<GameObject>(skins.Count);
        foreach (var skin in skins)
        {
            var holder = GameObject.CreateTemplate("Skin" + skin.Name);
            // The rig is built under the holder and then detached; passing false to SetParent
            // keeps its local position, rotation and scale as they are.
            var template = HumanoidRig.Build(holder.transform, skin.Look, controller, "Skin" + skin.Name);
            // The rig itself is the model, so its first child ("Body") is the one carrying the animator.
            template.transform.SetParent(null, false);
            // The rig goes into the list, not the holder. Adding the holder would put the rig
            // itself in the first-child place, where the animator is expected.
            result.Add(template);
        }
        return result;
    }

    /// <summary>A tile picture for a skin: its head, shirt and trousers as a little figure.</summary>
    public static Sprite Swatch(RunnerStyle look) => UiArt.Figure(look.skin, look.shirt, look.pants, look.hair, look.hairStyle != RigHair.None);
}
