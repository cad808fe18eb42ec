using Empire.Foundation;

namespace Empire.Model.Tests;

/// <summary>The model stands on the engine and the shared rules alone: no view, no server.</summary>
public sealed class LayeringTests
{
    [Fact]
    public void The_model_references_no_view_and_no_server_assembly()
    {
        var references = typeof(SharedData).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Empire", StringComparison.Ordinal));
        Assert.Empty(references.Except(new[] { "Empire.Engine", "Empire.Rules" }));
    }
}
