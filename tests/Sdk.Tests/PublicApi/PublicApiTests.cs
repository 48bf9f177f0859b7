using System.Runtime.CompilerServices;
using PublicApiGenerator;

namespace Tovra.Gm.Tests.PublicApi;

/// <summary>
/// Holds the SDK's public surface to the approved text beside this file, so that a change to what
/// games can call shows as a diff in review. After a change made on purpose, copy the received file
/// written beside it over the approved one.
/// </summary>
public sealed class PublicApiTests
{
    [Fact]
    public void The_sdk_s_public_api_is_the_approved_one()
    {
        var api = typeof(TovGm).Assembly.GeneratePublicApi(new ApiGeneratorOptions
        {
            // these assembly attributes name the build and the test projects, not what a game can call
            ExcludeAttributes = [
                "System.Runtime.Versioning.TargetFrameworkAttribute",
                "System.Reflection.AssemblyMetadataAttribute",
                "System.Runtime.CompilerServices.InternalsVisibleToAttribute",
            ],
        }).ReplaceLineEndings("\n");
        var approved = Path.Combine(Here(), "Tovra.Gm.approved.txt");
        var received = Path.Combine(Here(), "Tovra.Gm.received.txt");
        var expected = File.Exists(approved) ? File.ReadAllText(approved).ReplaceLineEndings("\n") : string.Empty;
        if (api == expected)
        {
            File.Delete(received);
            return;
        }
        File.WriteAllText(received, api);
        Assert.Fail($"The SDK's public API changed; compare {received} with {approved}, and copy it over when the change is meant.");
    }

    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
