/*
 * Runs the real scene through the countdown into the race and checks when the name tag shows, what
 * it says and where it sits. A second test checks the projection behind those positions, ToScreen,
 * with a bare camera.
 */
namespace Game.Tests.UI;

/// <summary>The name tag over the player's runner in the real game scene.</summary>
public sealed class PlayerNameTagTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_tag_names_the_player_over_its_runner_only_while_the_camera_follows_the_race()
    {
        _game.Start();
        var tag = _game.Ui._playingPanel.GetComponent<PlayerNameTag>()!;
        Assert.False(tag._tag.gameObject.activeSelf);

        _game.Map.ResetInit();
        var runner = _game.Map._curPlayer;
        var cam = _game.Map._cameraFollow.GetComponent<Camera>()!;
        // At most 480 frames, ending once the runners may move. The tag must agree with the
        // camera's follow flag on each frame, not just at the end.
        for (int i = 0; i < 60 * 8 && !_game.Map.isCanMove; i++)
        {
            _game.Step();
            Assert.Equal(_game.Map.isCameraFollow, tag._tag.gameObject.activeSelf);
        }
        for (int i = 0; i < 90; i++) _game.Step();

        Assert.True(tag._tag.gameObject.activeSelf);
        Assert.False(string.IsNullOrEmpty(runner._playerName));
        Assert.Equal(runner._playerName, tag._name.text);
        Assert.True(PlayerNameTag.ToScreen(cam, runner.transform.position, out Vector2 body));
        // The anchored position is in canvas units, so the scale turns it into the screen units
        // ToScreen gives.
        float scale = tag.transform.lossyScale.X;
        Vector2 at = tag._tag.anchoredPosition * scale;
        // Straight over the runner, clear of its head and still on screen.
        Assert.InRange(at.X, body.X - 2f, body.X + 2f);
        // The lower bound is 12% of the screen height, 86.4 on a screen 720 high. The upper bound
        // amounts to staying 20 below the top edge.
        Assert.InRange(at.Y - body.Y, 0.12f * Screen.height, Screen.height - body.Y - 20f);
        Assert.True(tag._tag.sizeDelta.X > tag._name.preferredWidth);
    }

    /// <summary>
    /// The camera at z -8 looks towards positive z: z 5 lies 13 ahead and z -9 lies 1 behind, which
    /// gives false. A point one unit higher must get a larger Y, so screen Y grows upwards.
    /// </summary>
    [Fact]
    public void A_point_straight_ahead_of_the_camera_is_the_middle_of_the_screen_and_one_behind_it_is_nowhere()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(3, 2, -8);
        Assert.True(PlayerNameTag.ToScreen(cam, new Vector3(3, 2, 5), out Vector2 mid));
        Assert.Equal(new Vector2(Screen.width / 2f, Screen.height / 2f), mid);
        Assert.True(PlayerNameTag.ToScreen(cam, new Vector3(3, 3, 0), out Vector2 up));
        Assert.True(up.Y > mid.Y);
        Assert.False(PlayerNameTag.ToScreen(cam, new Vector3(3, 2, -9), out _));
    }
}
