using Game.Tests.Race;

namespace Game.Tests.UI;

/// <summary>The player's name tag under a deck over its runner, mid-race in the real game scene.</summary>
public sealed class PlayerNameTagHeadroomTests(PlayerNameTagHeadroomTests.Race race) : IClassFixture<PlayerNameTagHeadroomTests.Race>
{
    /// <summary>One race, run until the camera follows the player's runner out in the open.</summary>
    public sealed class Race : IDisposable
    {
        public readonly GameFixture game = new();

        public Race()
        {
            game.Start();
            game.Map.ResetInit();
            for (int i = 0; i < 60 * 10 && !game.Map.isCanMove; i++) game.Step();
            game.Step(60);
            int mask = LayerMask.GetMask("Ground", "Wall");
            for (int i = 0; i < 60 * 10 && Physics.Raycast(game.Map._curPlayer.transform.position, Vector3.UnitY, out _, 8f, mask); i++) game.Step();
            Assert.True(game.Map.isCameraFollow);
            // The runner holds still (as under the pause screen) while each case puts a deck over it.
            Time.timeScale = 0f;
        }

        public void Dispose() => game.Dispose();
    }

    // Deck undersides over the runner's centre. The marker sits 2.3 over it in the open, the tag 2.9.
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(4.5f, true, false)]    // high: nothing moves
    [InlineData(3.1f, true, true)]     // low: the tag comes down under it, still over the marker
    [InlineData(3.0f, false, false)]   // no room over the marker: hidden
    [InlineData(2.2f, false, false)]   // the marker itself is lowered here: the tag must not float over the deck
    public void The_tag_keeps_under_a_deck_over_the_runner_or_hides(float? deck, bool shown, bool lowered)
    {
        var game = race.game;
        var runner = game.Map._curPlayer;
        var cam = game.Map._cameraFollow.GetComponent<Camera>()!;
        var tag = game.Ui._playingPanel.GetComponent<PlayerNameTag>()!;
        Vector3 p = runner.transform.position;
        GameObject? box = deck is { } d ? RunnerRig.Box("Ground", p.X - 6f, p.Y + d, p.X + 6f, p.Y + d + 0.6f) : null;
        try
        {
            game.Step();
            Assert.Equal(p, runner.transform.position);
            Assert.Equal(shown, tag._tag.gameObject.activeSelf);
            if (!shown) return;

            float scale = tag.transform.lossyScale.X;
            Vector2 at = tag._tag.anchoredPosition * scale;
            float half = tag._tag.sizeDelta.Y * scale * 0.5f;
            Assert.True(PlayerNameTag.ToScreen(cam, p, out Vector2 body));
            Assert.InRange(at.X, body.X - 2f, body.X + 2f);
            Assert.True(PlayerNameTag.ToScreen(cam, p + new Vector3(0f, tag._height, 0f), out Vector2 open));
            Assert.Equal(lowered, at.Y < open.Y - 1f);
            var marker = runner.transform.Find(RaceScenePart.PlayerMarkerName)!;
            Assert.True(marker.gameObject.activeSelf);
            // The marker is a cone 0.6 tall pointing down at the runner: the tag stays clear of its top.
            Assert.True(PlayerNameTag.ToScreen(cam, marker.position + new Vector3(0f, 0.3f, 0f), out Vector2 markerTop));
            Assert.True(at.Y - half >= markerTop.Y, $"the tag's bottom {at.Y - half} overlaps the marker's top {markerTop.Y}");
            if (deck is { } over)
            {
                Assert.True(PlayerNameTag.ToScreen(cam, p + new Vector3(0f, over, 0f), out Vector2 underside));
                Assert.True(at.Y + half <= underside.Y, $"the tag's top {at.Y + half} pokes above the deck's underside {underside.Y}");
            }
        }
        finally
        {
            if (box is not null) EngineObject.Destroy(box);
            game.Step();
        }
    }
}
