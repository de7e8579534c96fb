/*
 * Runs the promotional video cards through their whole path: remote settings name the clips and
 * the page layout, VideoManager brings the clips to disk from the local server, and a canvas plays
 * them page by page. Most tests keep the order Cards, Fetched, Canvas, then PlayVideo and
 * StopPlay, and check the logged events, the bridge calls and the card state. CardList and Layout
 * write the two JSON texts that Cards stores as settings. Tests that leave out Fetched look at the
 * layout, or at what happens when no clip is on disk.
 */
using GameCenter.Util;
using GameCenter.Video;

namespace Game.Tests.Promo;

/// <summary>Video cards over the shipped card template, the shipped sample clips and a local HTTP server.</summary>
public class VideoCardTests : PromoFixture
{
    static readonly string SampleFolder = Path.Combine(AppContext.BaseDirectory, "content", "promo-sample");
    static readonly byte[][] Clips = new[] { "clip1.mp4", "clip2.mp4", "clip3.mp4" }.Select(n => File.ReadAllBytes(Path.Combine(SampleFolder, n))).ToArray();
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Clips, and
    /// Clips below SampleFolder.
    /// </summary>
    static readonly string[] Md5s = Clips.Select(Md5).ToArray();

    public VideoCardTests()
    {
        // File names count from 1 and the array from 0: Clips[0] is served as /clip1.mp4.
        for (int i = 0; i < 3; i++) server.Body($"/clip{i + 1}.mp4", Clips[i]);
    }

    /// <summary>
    /// Each video_url is the address, an ampersand and the MD5 of the clip's content. The argument
    /// is the zero-based index, so CardList(1) lists clip2.mp4 with title "Game 1" and package
    /// "com.game1".
    /// </summary>
    string CardList(params int[] clips) => "[" + string.Join(",", clips.Select(i =>
        $"{{\"video_url\":\"{server.Url($"/clip{i + 1}.mp4")}&{Md5s[i]}\",\"pkg_url\":\"market://details?id=com.game{i}\",\"text_title\":\"Game {i}\",\"package_name\":\"com.game{i}\"}}")) + "]";

    /// <summary>
    /// Sets all five settings on each call, so a second call replaces the earlier list. The default
    /// empty layout builds no cards.
    /// </summary>
    void Cards(string list, int interval = 0, string layout = "", bool enable = true) =>
        SetRemote(("sqcard_enable", enable ? "1" : "0"), ("sqcard_interval", interval.ToString()), ("sqcard_label", "LBL"),
            ("sqcard_info", list), (CloudHelper.PROMOTE_GAME_SQCARD_VIDEO_COORD, layout));

    /// <summary>The card list is read and every listed video is on disk.</summary>
    void Fetched(int count)
    {
        VideoManager.GetVideo();
        // The count must match exactly, so one video too many fails the wait just as a missing one
        // does. The idle check keeps a download from still running when the test goes on.
        Assert.True(StepUntil(() => VideoManager.VideoPath.Count == count && !DownLoad.Instance.IsDownloading));
    }

    VideoCanvasController Canvas()
    {
        VideoCanvasController canvas = null!;
        // As a scene load does: the fields are wired before the components wake.
        SceneManager.BuildDeferred(() =>
        {
            var root = (RectTransform)GameObject.CreateWith<RectTransform>("VideoCanvas").transform;
            var panel = Ui.Fill(root, "Panel");
            canvas = root.gameObject.AddComponent<VideoCanvasController>();
            canvas.Panel = panel;
            canvas.VideoFrame = PromoGamePart.BuildCardTemplate();
        });
        // One frame lets the new components start; callers read VideoPlayers straight after this
        // returns.
        Runtime.Step(1f / 60f);
        return canvas;
    }

    /// <summary>
    /// Writes one entry per card, all at the same position (10, -20), which the layout test checks.
    /// Several entries may name the same page.
    /// </summary>
    static string Layout(params (int page, float w, float h)[] cards) =>
        "[" + string.Join(",", cards.Select(c => $"{{\"page\":{c.page},\"size\":{{\"width\":{c.w},\"height\":{c.h}}},\"position\":{{\"x\":10,\"y\":-20}}}}")) + "]";

    int Count(string name) => PromoEventNames().Count(n => n == name);

    /// <summary>
    /// The interval is the number of calls skipped after a play: with 2, calls 1, 4 and 7 play and
    /// the two between them do not.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, true, true, true })]
    [InlineData(2, new[] { true, false, false, true, false, false, true })]
    public void A_card_plays_then_skips_the_interval(int interval, bool[] plays)
    {
        Cards(CardList(0), interval, Layout((1, 450, 450)));
        Fetched(1);
        var canvas = Canvas();
        var played = new List<bool>();
        foreach (var _ in plays)
        {
            // Events pile up over the loop, so a play shows as a rise in the count rather than as
            // a fixed number.
            int before = Count("gc_20001");
            canvas.PlayVideo(1);
            played.Add(Count("gc_20001") > before);
            canvas.StopPlay();
        }
        Assert.Equal(plays, played);
    }

    [Fact]
    public void Cards_on_a_page_share_the_video_turn_and_start_again_at_the_first()
    {
        Cards(CardList(0, 1, 2), layout: Layout((1, 450, 450), (1, 450, 450)));
        Fetched(3);
        var canvas = Canvas();
        var titles = new List<string>();
        // Two cards draw from three clips, so the turn carries over between rounds: round one
        // takes 0 and 1, round two 2 and 0, round three 1 and 2.
        for (int round = 0; round < 3; round++)
        {
            canvas.PlayVideo(1);
            titles.AddRange(canvas.VideoPlayers[1].Select(c => c.Title));
            canvas.StopPlay();
        }
        Assert.Equal(["Game 0", "Game 1", "Game 2", "Game 0", "Game 1", "Game 2"], titles);
    }

    [Fact]
    public void The_frame_design_changes_on_every_second_prepare_counted_over_all_cards()
    {
        Cards(CardList(0), layout: Layout((1, 450, 450), (2, 450, 450)));
        Fetched(1);
        var canvas = Canvas();
        var seen = new List<string>();
        for (int n = 0; n < 5; n++)
        {
            canvas.PlayVideo(1);
            var card = canvas.VideoPlayers[1][0];
            seen.Add(card.CurrentUi!.name);
            // The title is looked up under the current frame, so this also proves that the newly
            // picked design was filled in, not just switched on.
            Assert.Equal("Game 0", card.CurrentUi.transform.Find("Title")!.GetComponent<Text>()!.text);
            Assert.Single(card.UiFrames, f => f.activeSelf);
            canvas.StopPlay();
        }
        // Prepares 1, 3 and 5 pick the next design.
        Assert.Equal(["FrameGold", "FrameGold", "FrameSky", "FrameSky", "FrameGold"], seen);

        // The count is shared: a prepare on another page's card moves it on too.
        canvas.PlayVideo(2);
        canvas.StopPlay();
        // This is prepare 7 over all cards, an odd one, so the design moves from gold to sky.
        // Counted per card it would be prepare 6 and stay FrameGold.
        canvas.PlayVideo(1);
        Assert.Equal("FrameSky", canvas.VideoPlayers[1][0].CurrentUi!.name);
    }

    [Fact]
    public void The_layout_places_and_scales_cards_and_a_page_without_cards_does_nothing()
    {
        Cards(CardList(0), layout: Layout((2, 900, 225), (4, 450, 300)));
        var canvas = Canvas();
        var card = canvas.VideoPlayers[2].Single();
        // The scale is the size divided by 450 on each axis: 900 / 450 = 2 and 225 / 450 = 0.5.
        Assert.Equal(new Vector3(2, 0.5f, 0), card.transform.localScale);
        Assert.Equal(new Vector2(10, -20), ((RectTransform)card.transform).anchoredPosition);
        Assert.Single(canvas.VideoPlayers[4]);
        Assert.Equal(new Vector2(0, 5000), canvas.Panel.anchoredPosition);

        // Drops the calls recorded while the canvas was built, so the check below sees only what
        // PlayVideo causes. The layout has pages 2 and 4, so page 3 has no cards.
        bridge.Clear();
        canvas.PlayVideo(3);
        Assert.DoesNotContain(bridge.calls, c => c.method == "getSqcardInfo");
        Assert.Equal(-1, canvas.CurrentPage);
        canvas.StopPlay(); // nothing to stop
        Assert.Equal(new Vector2(0, 5000), canvas.Panel.anchoredPosition);

        canvas.PlayVideo(2);
        Assert.Equal(Vector2.Zero, canvas.Panel.anchoredPosition);
        canvas.StopPlay();
        // The panel waits at 5000 until its first play, sits at zero while playing, and goes to
        // 10000 on a real stop. That difference shows that the earlier StopPlay left it alone.
        Assert.Equal(new Vector2(0, 10000), canvas.Panel.anchoredPosition);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    public void A_malformed_or_absent_layout_builds_no_cards(string layout)
    {
        Cards(CardList(0), layout: layout);
        Assert.Empty(Canvas().VideoPlayers);
    }

    [Fact]
    public void Cards_placed_in_the_scene_join_the_page_of_their_frame()
    {
        // The layout is left empty, so the only card the canvas can find is the one placed below.
        Cards(CardList(0));
        VideoCanvasController canvas = null!;
        GameObject placed = null!;
        SceneManager.BuildDeferred(() =>
        {
            var root = (RectTransform)GameObject.CreateWith<RectTransform>("VideoCanvas").transform;
            canvas = root.gameObject.AddComponent<VideoCanvasController>();
            canvas.Panel = Ui.Fill(root, "Panel");
            canvas.VideoFrame = PromoGamePart.BuildCardTemplate();
            placed = EngineObject.Instantiate(canvas.VideoFrame, canvas.Panel);
            // The page is set inside the deferred build, so it is already there when the
            // components wake and the card is assigned to a page.
            placed.AddComponent<VideoFrameConfig>().showPage = 6;
        });
        Runtime.Step(1f / 60f);
        Assert.Same(placed.GetComponent<VideoCardPlayerController>(), canvas.VideoPlayers[6].Single());
    }

    [Fact]
    public void A_card_plays_its_clip_into_its_picture_and_a_prepare_after_stop_does_not_start()
    {
        Cards(CardList(0), layout: Layout((1, 450, 450)));
        Fetched(1);
        var canvas = Canvas();
        var card = canvas.VideoPlayers[1][0];
        Assert.False(card.FrameButton.interactable);

        canvas.PlayVideo(1);
        Assert.True(card.FrameButton.interactable);
        // Waiting for more than three texture versions proves that pictures keep arriving; the
        // playing flag alone would also hold for a frozen first picture.
        Assert.True(StepUntil(() => card.Player.isPlaying && card.Texture.pixelsVersion > 3));
        Assert.True(card.VideoContent.activeSelf);
        Assert.Same(card.Texture, card.VideoContent.GetComponent<RawImage>()!.texture);
        Assert.Equal(256 * 256 * 4, card.Texture.pixels!.Length);

        canvas.StopPlay();
        Assert.False(card.VideoContent.activeSelf);
        Assert.False(card.FrameButton.interactable);
        Assert.False(card.Player.isPlaying);

        canvas.PlayVideo(1);
        canvas.StopPlay(); // before the prepare completes
        // Steps frames and also lets about 150 ms of real time pass (30 times 5 ms), so that a
        // late prepare has the chance to complete and wrongly start the clip.
        for (int i = 0; i < 30; i++) { Runtime.Step(1f / 60f); Thread.Sleep(5); }
        Assert.False(card.VideoContent.activeSelf);
        Assert.False(card.Player.isPlaying);
    }

    [Fact]
    public void Playing_and_tapping_a_card_logs_its_events_opens_the_store_page_and_records_the_click()
    {
        var launcher = new Game.Tests.Services.RecordingLauncher();
        // The recorder keeps the start requests, so the test can read which page the tap asked to
        // open.
        DesktopDevice.launcher = launcher;
        Cards(CardList(1), layout: Layout((2, 450, 450)));
        Fetched(1);
        var canvas = Canvas();
        canvas.PlayVideo(2);
        canvas.VideoPlayers[2][0].FrameButton.onClick.Invoke();

        var events = PromoEvents();
        // The play logs the first two events and the tap the last two, in this order. The checks
        // below index into the list, so events[3] is gc_20004.
        Assert.Equal(["gc_20001", "gc_20002", "gc_20005", "gc_20004"], events.Select(e => e["name_s"]));
        Assert.Equal(("Game 1", "com.game1", "LBL", "2"), (events[0]["title_s"], events[0]["target_pkg_name_s"], events[0]["game_label_s"], events[0]["page_name_s"]));
        Assert.Equal(("0", "LBL", "SqCard"), (events[3]["if_gpstore_s"], events[3]["game_label_s"], events[3]["type_s"]));
        // The market link from the card list reaches the launcher as a web store page with the
        // same package id.
        Assert.Equal(["https://store.parkourlaps.com/store/apps/details?id=com.game1"], launcher.infos.Select(i => i.ArgumentList[0]));
        Assert.Contains(bridge.calls, c => c.method == "RecordClickTime" && c.argValues.SequenceEqual(["com.game1", 1]));
    }

    [Fact]
    public void With_no_video_on_disk_a_card_shows_nothing_but_still_logs_its_play()
    {
        Cards(CardList(0), layout: Layout((1, 450, 450)));
        // Replaces the clip that the constructor serves, so no download can put it on disk.
        // Fetched is not called, because there is no video to wait for.
        server.Status("/clip1.mp4", 404);
        var canvas = Canvas();
        canvas.PlayVideo(1);
        Assert.Equal(["gc_20001"], PromoEventNames());
        Assert.False(canvas.VideoPlayers[1][0].VideoContent.activeSelf);
    }

    [Fact]
    public void Cards_off_means_no_play_and_no_card_list()
    {
        // List and layout are valid here, so only the switch can be the reason that nothing plays.
        Cards(CardList(0), layout: Layout((1, 450, 450)), enable: false);
        var canvas = Canvas();
        canvas.PlayVideo(1);
        Assert.Empty(PromoEventNames());
        Assert.DoesNotContain(bridge.calls, c => c.method == "getSqcardInfo");
    }

    [Fact]
    public void The_card_list_keeps_listed_videos_fetches_new_ones_and_deletes_the_rest()
    {
        string folder = DataPath("Videos");
        Directory.CreateDirectory(folder);
        // Stored clips are named by their MD5, which is how a file is matched to a list entry.
        File.WriteAllBytes(Path.Combine(folder, Md5s[0] + ".mp4"), Clips[0]);      // listed, right content: kept, not fetched
        File.WriteAllBytes(Path.Combine(folder, Md5s[2] + ".mp4"), Clips[2]);      // no longer listed: deleted
        File.WriteAllBytes(Path.Combine(folder, "0123456789abcdef0123456789abcdef.mp4"), [1]); // unknown: deleted
        Cards(CardList(0, 1));
        Fetched(2);
        // Only the second clip is requested, which proves that the first was kept from disk and
        // not fetched again.
        Assert.Equal(["/clip2.mp4"], server.Requests);
        Assert.Equal(new[] { Md5s[0] + ".mp4", Md5s[1] + ".mp4" }.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());

        // The same text again changes nothing; a new one drops the old links.
        bridge.Clear();
        VideoManager.GetVideo();
        Assert.Equal(2, VideoManager.links.Count);
        Cards(CardList(1));
        VideoManager.GetVideo();
        Assert.Equal([Md5s[1]], VideoManager.links.Keys);
        // Checked without stepping a frame: the file that left the list is deleted within GetVideo
        // itself. The remaining clip is already on disk, so nothing has to be awaited.
        Assert.Equal([Md5s[1] + ".mp4"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The MD5 becomes part of a file name, so a value that climbs folders, one that is not
    /// hexadecimal and an empty one must all be refused before any request is made.
    /// </summary>
    [Theory]
    [InlineData("../../../escape")]
    [InlineData("NOT-AN-MD5")]
    [InlineData("")]
    public void A_card_entry_whose_MD5_could_name_a_path_is_refused(string md5)
    {
        Cards($"[{{\"video_url\":\"{server.Url("/clip1.mp4")}&{md5}\",\"pkg_url\":\"x\",\"text_title\":\"t\",\"package_name\":\"p\"}}]");
        VideoManager.GetVideo();
        // Gives a queued download one frame to start, so that the empty request list means
        // something.
        Runtime.Step(1f / 60f);
        Assert.Empty(server.Requests);
        Assert.Empty(VideoManager.videoLinks);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("video cards: refused"));
    }

    [Fact]
    public void The_library_s_listener_called_on_another_thread_rereads_the_list_on_the_main_thread()
    {
        Cards(CardList(0));
        VideoManager.Init();
        var listener = new SqcardCloudInter();
        var t = new Thread(() => { listener.getSqinfoState(false); host.NotifyConfigChanged(true); });
        t.Start();
        // Joining first makes sure both calls are over before the queue is read. Together they
        // leave one queued action, and the list stays unread until the next step runs it.
        t.Join();
        Assert.Single(Loom.ExecuteOnMainThreadQueue);
        Assert.Empty(VideoManager.videoLinks);
        Runtime.Step(1f / 60f);
        Assert.Equal([Md5s[0]], VideoManager.videoLinks.Keys);
    }

    [Fact]
    public void The_single_player_skips_its_first_play()
    {
        Cards(CardList(0));
        Fetched(1);
        var go = PromoGamePart.BuildCardTemplate();
        var card = go.GetComponent<VideoCardPlayerController>()!;
        GameCenter.Video.PlayerController single = null!;
        SceneManager.BuildDeferred(() =>
        {
            var copy = EngineObject.Instantiate(go);
            // Removes the page card's controller before the copy wakes, so only the single player
            // acts on these objects.
            EngineObject.DestroyImmediate(copy.GetComponent<VideoCardPlayerController>());
            single = copy.AddComponent<GameCenter.Video.PlayerController>();
            single.VideoContent = copy.transform.Find("VideoContent")!.gameObject;
            // The template's frames belong to the template, so their counterparts in the copy are
            // found by name.
            single.UiFrames = card.UiFrames.Select(f => copy.transform.Find(f.name)!.gameObject).ToArray();
        });
        Runtime.Step(1f / 60f);

        single.Play();
        Assert.Empty(PromoEventNames());
        single.Play();
        Assert.Equal(["gc_20001", "gc_20002"], PromoEventNames());
        // The single player belongs to no page, so its event must lack the page key altogether.
        Assert.DoesNotContain("page_name_s", PromoEvents()[0].Keys);
    }
}
