/*
 * Scans the string literals compiled into the game's own assemblies for web addresses and fails if
 * one is neither loopback nor the allowed store page. It reads the built files next to the test,
 * so it needs no source and runs none of the game's code to find them.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace PawsAndArrows.Game.Tests.App;

public class AddressTests
{
    /// <summary>The one address the game names itself: the store page the rating dialog opens in the player's browser.</summary>
    private static readonly string[] Allowed = [PawsAndArrows.Game.RatingPopup.DefaultStoreUrl];

    [Fact]
    public void The_game_names_no_internet_address_but_loopback_and_the_store_page_the_player_opens()
    {
        string[] assemblies = ["PawsAndArrows.dll", "PawsAndArrows.Game.dll", "PawsAndArrows.Engine.dll", "PawsAndArrows.Sdks.dll", "PawsAndArrows.Analytics.dll", "PawsAndArrows.Engine.Desktop.dll"];
        var found = new List<string>();
        foreach (var name in assemblies)
        {
            using var file = File.OpenRead(Path.Combine(AppContext.BaseDirectory, name));
            using var pe = new PEReader(file);
            var metadata = pe.GetMetadataReader();
            // Offset 0 of the heap holds the empty entry, so the walk starts at 1 and ends when
            // the next handle is nil. A match that does not parse as an address is reported too.
            for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = metadata.GetNextHandle(h))
                foreach (Match m in Regex.Matches(metadata.GetUserString(h), @"https?://[^\s""']+"))
                    if (!Uri.TryCreate(m.Value, UriKind.Absolute, out var uri) || !(uri.IsLoopback || Allowed.Contains(m.Value)))
                        found.Add($"{name}: {m.Value}");
        }
        Assert.Empty(found);
    }
}
