using System.Reflection;

namespace Desktop.Tests.Smoke;

/// <summary>`./test.sh --headless` leaves out the window tier by its trait, so a test that needs a display must carry it.</summary>
public sealed class TierTests
{
    [Fact]
    public void EveryTestClassThatTakesTheDisplayIsInTheWindowTier()
    {
        var needDisplay = typeof(TierTests).Assembly.GetTypes()
            .Where(t => t.GetConstructors().Any(c => c.GetParameters().Any(p => p.ParameterType == typeof(DisplayFixture))))
            .ToList();
        Assert.NotEmpty(needDisplay);
        var outside = needDisplay
            .Where(t => !t.CustomAttributes.Any(a => a.AttributeType == typeof(TraitAttribute) &&
                                                     a.ConstructorArguments.Select(x => x.Value as string).SequenceEqual(["Tier", "Window"])))
            .Select(t => t.Name)
            .ToList();
        Assert.True(outside.Count == 0, "take the display without [Trait(\"Tier\", \"Window\")]: " + string.Join(", ", outside));
    }
}
