/*
 * Builds rigs with HumanoidRig.Build and reads back the names of the shapes hanging from a joint,
 * which PartsOn collects. One test holds those names against a table of hair and accessories, the
 * other sets a bare rig against every skin in the catalog. Runtime is static, so it is reset
 * around each test.
 */
namespace Game.Tests.Wardrobe;

/// <summary>What a runner wears is built on the rig's head and chest, and headwear hides the hair it covers.</summary>
[Collection("Runtime")]
public class RunnerStyleTests : IDisposable
{
    public RunnerStyleTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Counts direct children with a ShapeRenderer, in child order; the plain rig's test compares
    /// that order too.
    /// </summary>
    static List<string> PartsOn(GameObject rig, string joint) =>
        Enumerable.Range(0, rig.transform.FindDeep(joint)!.childCount)
            .Select(i => rig.transform.FindDeep(joint)!.GetChild(i))
            .Where(t => t.GetComponent<ShapeRenderer>() is not null)
            .Select(t => t.gameObject.name).ToList();

    /// <summary>
    /// Each row lists names that must be there and names that must not, not the full set. Short
    /// hair under a cap loses Hair and Fringe but keeps Sideburns.
    /// </summary>
    [Theory]
    [InlineData(RigHair.Short, RigAccessory.None, "Head", "Hair,Fringe", "Sideburns")]
    [InlineData(RigHair.Short, RigAccessory.Cap, "Head", "Sideburns,Cap,CapBrim", "Hair,Fringe,HairBack")]
    [InlineData(RigHair.Long, RigAccessory.Beanie, "Head", "HairBack,Sideburns,Beanie,BeanieRim,BeaniePom", "Hair")]
    [InlineData(RigHair.None, RigAccessory.TopHat, "Head", "HatBrim,HatTop,HatBand", "Sideburns,Hair")]
    [InlineData(RigHair.Mohawk, RigAccessory.Horns, "Head", "Spike0,Spike4,HornL,HornR", "Hair")]
    [InlineData(RigHair.Bun, RigAccessory.Backpack | RigAccessory.Scarf, "Chest", "Torso,Backpack,BackpackFlap,Scarf,ScarfTail", "Cape")]
    public void WornPartsFollowTheStyle(RigHair hair, RigAccessory worn, string joint, string present, string absent)
    {
        var rig = HumanoidRig.Build(null, new RunnerStyle { hairStyle = hair, accessories = worn }, RunnerAnimatorController.Shared);
        var parts = PartsOn(rig, joint);
        foreach (var p in present.Split(',')) Assert.Contains(p, parts);
        foreach (var p in absent.Split(',')) Assert.DoesNotContain(p, parts);
    }

    [Fact]
    public void APlainRigWearsNothingAndEveryShippedSkinIsDressed()
    {
        var plain = HumanoidRig.Build(null, new RigStyle(), RunnerAnimatorController.Shared);
        Assert.Equal(["HeadShape", "EyeL", "EyeR", "Mouth"], PartsOn(plain, "Head"));
        foreach (var skin in Catalog.Skins)
        {
            var rig = HumanoidRig.Build(null, skin.Look, RunnerAnimatorController.Shared);
            // A bare head has four shapes, so a fifth proves something is worn. A skin with four
            // or fewer passes only if its look has neither hair nor accessories.
            Assert.True(PartsOn(rig, "Head").Count > 4 || skin.Look.hairStyle == RigHair.None && skin.Look.accessories == RigAccessory.None, skin.Name);
            Assert.NotNull(HumanoidRig.AnimatorOf(rig));
        }
    }
}
