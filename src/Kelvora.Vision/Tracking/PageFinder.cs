using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A page's homography in one frame, the streak its template was smeared by to find it, and what the fit rests on (its points, those agreeing with it, how alike the page looked, and how far its corners could be off).</summary>
internal readonly record struct PageFit(Homography Homography, Point2f Smear, int Points, int Inliers, double Likeness, double Doubt)
{
    public PageFit(Homography homography, Point2f smear, TemplateFollower.Result fit) : this(homography, smear, fit.Points, fit.Inliers, fit.Likeness, fit.Doubt)
    {
    }
}

/// <summary>
/// Puts a page on the frame with the template follower: from where its motion carries it, from a
/// detection, or from where it was lost a moment ago. A moving page is smeared by the open shutter,
/// and a sharp template on a smeared page (or the other way round) settles a few pixels aside, so
/// the template is smeared as the page is likely to be, and among likely smears the fit whose
/// template looks most like the frame is kept.
/// </summary>
internal sealed class PageFinder(TrackerSettings settings)
{
    private readonly TemplateFollower _follower = new(settings.Following);
    private readonly FollowingSettings _following = settings.Following;
    private readonly SettlingSettings _settling = settings.Settling;
    private readonly MotionSettings _motion = settings.Motion;

    /// <summary>
    /// Follows a followed page into frame <paramref name="frame"/>, from where its last motion
    /// carries it; a slow page with at most <paramref name="points"/> points (the pages followed in
    /// one frame share a budget).
    /// </summary>
    public PageFit? Follow(FramePyramid frames, PageTrack track, long frame, int points)
    {
        var target = track.Target;
        var smear = track.ExpectedSmear;
        var predicted = track.Predicted(frame);
        var start = predicted ?? track.Homography!.Value;
        // A slow page is followed at the frame's own size, with the template kept from the last
        // frame while it fits: at half size a fine texture (a painting's brush strokes) settled
        // 0.5–1.3 px off. A fast page's smear leaves little for the full size to add.
        var level = Length(smear) >= _motion.BothSmear ? FollowLevel(target, start) : 0;
        var found = Length(smear) >= _motion.BothSmear
            ? MostAlike(FollowAt(frames, level, target, start, default), FollowAt(frames, level, target, start, smear)) ?? Search(frames, target, start, smear, fromLevel: level + 1)
            : Locate(frames, target, start, smear, level, near: track.Steady, kept: track.Template, points: points);
        if (found is null && track.EarlierMotion is { } earlier)
        {
            // A hand speeding up or slowing down: the motion changes by as much again.
            var motion = track.Motion!.Zip(earlier, (m, e) => new Point2f(2 * m.X - e.X, 2 * m.Y - e.Y)).ToArray();
            smear = track.SmearOf(motion);
            var corners = track.LastSeen!.Zip(motion, (c, m) => new Point2f(c.X + m.X, c.Y + m.Y)).ToArray();
            found = Locate(frames, target, Homography.FromCorners(target.Corners, corners), smear);
        }
        if (found is not { } fit) return null;

        // The smear the fit's own travel implies: when it differs from the one assumed (the page sped
        // up or slowed down), the fit is made again with it, and the one more like the frame is kept.
        var implied = track.SmearOf(PageTrack.MotionPerFrame(fit.Homography.Apply(target.Corners), track.LastSeen!, track.Gap(frame)));
        if (Length(new Point2f(implied.X - smear.X, implied.Y - smear.Y)) >= _motion.ImpliedGap
            && FollowAt(frames, level, target, fit.Homography, implied) is { } again && again.Likeness > fit.Likeness)
        {
            fit = again;
            smear = implied;
        }

        // A fast page's fit stops short of it, at half size by 3 to 5 px: the smear leaves little
        // texture along the motion there, and the template was warped where the page was predicted.
        // Following again at full size from the fit, with the template warped there, settles it. A
        // fit that does not settle within a few passes (the smear assumed is wrong) counts only when
        // following it again holds: under a hand, a page swinging back and forth settled 6–14 px off.
        if (Length(smear) >= _motion.BothSmear)
        {
            if (Converged(frames, level, target, fit, smear) is not { } converged) return Stable(frames, target, fit.Homography, smear);
            fit = converged;
        }

        // A fit that only a bare majority of its points agrees with may have slipped (a page of text
        // one line over, after the motion changed): it counts only when following again from it holds.
        if (!fit.Clear(_settling.ClearShare)) return Stable(frames, target, fit.Homography, smear);

        // A page partly out of the frame and moving fast rests on the part in view, smeared: its fit
        // counts only when following again from it holds.
        if (Length(smear) >= _settling.MinCheckedSmear && PartlyInView(frames, target, fit.Homography))
            return Stable(frames, target, fit.Homography, smear);
        return new PageFit(fit.Homography, smear, fit);
    }

    /// <summary>
    /// A detection settled by the follower. A page that comes into view while moving is smeared along
    /// its motion, and the sharp template no longer matches it: when the frame shows a streak on the
    /// page, the template is smeared along it by several lengths (and, for a page seen a moment ago,
    /// by its travel since), and the fit whose template looks most like the frame is kept. A fit
    /// made with a guessed smear counts only when following again from it leaves every corner within
    /// <see cref="SettlingSettings.SettledPixels"/>, since a wrong smear pulls the fit aside.
    /// </summary>
    public PageFit? Settle(FramePyramid frames, PageTrack track, Homography detected, long frame, bool vouched = false)
    {
        var target = track.Target;
        // Measuring the streak and fitting the sharp template do not depend on each other: side by side,
        // the detection costs the wall time of the longer one.
        Point2f? estimated = null;
        TemplateFollower.Result? sharp = null;
        Parallel.Invoke(
            () => estimated = SmearEstimate.Of(frames.Level(0), target, detected, _motion),
            () => sharp = Locate(frames, target, detected, default, vouched: vouched));
        var streaked = estimated is { } streak && Length(streak) > _motion.StreakLengths[0];
        if (!streaked)
        {
            if (sharp is { } fit) return fit.Clear(_settling.ClearShare) ? new PageFit(fit.Homography, default, fit) : Stable(frames, target, fit.Homography, default);
            if (estimated is null) return null;
        }
        var smears = _settling.SmearShares.Select(share => Scaled(estimated!.Value, share)).ToList();
        if (track.LastSeen is { } last && track.RemembersMotion(frame))
            smears.Add(track.SmearOf(PageTrack.MotionPerFrame(detected.Apply(target.Corners), last, track.Gap(frame))));
        var fits = new TemplateFollower.Result?[smears.Count];
        Parallel.For(0, smears.Count, i => fits[i] = Search(frames, target, detected, smears[i]));

        // The sharp template is a candidate unless it has just failed; on equal likeness the earlier candidate stays.
        var best = streaked ? sharp : null;
        var bestSmear = default(Point2f);
        for (var i = 0; i < smears.Count; i++)
        {
            if (fits[i] is not { } fit || (best is not null && fit.Likeness <= best.Value.Likeness)) continue;
            best = fit;
            bestSmear = smears[i];
        }
        return best is { } chosen ? Stable(frames, target, chosen.Homography, bestSmear) : null;
    }

    /// <summary>
    /// A page lost within the last few frames, followed from where its motion carries it. Nothing
    /// confirms this start as a detection would, so the fit counts only when following again from it
    /// leaves every corner within <see cref="SettlingSettings.SettledPixels"/>.
    /// </summary>
    public PageFit? Recover(FramePyramid frames, PageTrack track, long frame)
    {
        if (track.Motion is null || track.Gap(frame) > _motion.RecoverFrames || track.Predicted(frame) is not { } predicted) return null;
        var smear = track.ExpectedSmear;
        return Locate(frames, track.Target, predicted, smear) is { } found ? Stable(frames, track.Target, found.Homography, smear) : null;
    }

    /// <summary>
    /// A page seen only as a region that moves fast, followed from a rough start: from half size
    /// down, where the start's error and the streak shrink, with the template smeared by the streak
    /// the region's motion implies. That fit is then settled as a detection is, which measures the
    /// streak on the page itself and keeps the smear whose fit looks most like the frame.
    /// </summary>
    public PageFit? FromMotion(FramePyramid frames, PageTrack track, Homography start, Point2f motion, long frame) =>
        Search(frames, track.Target, start, Scaled(motion, _motion.ShutterShare), fromLevel: 1) is { } rough ? Settle(frames, track, rough.Homography, frame) : null;

    /// <summary>
    /// The fit again from <paramref name="fit"/>, when that leaves every corner within
    /// <see cref="SettlingSettings.SettledPixels"/>. A fast page partly out of view rests on the smeared part in view,
    /// where following again can settle on the same wrong fit (4–6 px off at the corners along the
    /// frame's edge, on a page leaving at 60 px a frame): there the fit counts only when at least
    /// <see cref="SettlingSettings.MinEdgeInlierShare"/> of its points agree with it.
    /// </summary>
    private PageFit? Stable(FramePyramid frames, TargetModel target, Homography fit, Point2f smear)
    {
        if (_follower.Follow(frames.Level(0), target, fit, smear) is not { } again) return null;
        if (Length(smear) >= _settling.MinCheckedSmear && PartlyInView(frames, target, again.Homography) && again.Inliers < _settling.MinEdgeInlierShare * again.Points) return null;
        return Moved(target, fit, again.Homography) <= _settling.SettledPixels ? new PageFit(again.Homography, smear, again) : null;
    }

    /// <summary>
    /// <paramref name="fit"/> (made at pyramid level <paramref name="level"/>) followed again at full
    /// size until a pass moves no corner more than <see cref="SettlingSettings.RefollowPixels"/>, or null when it
    /// does not settle so within <see cref="SettlingSettings.MaxRefollows"/> passes or the frame looks less like the
    /// template with each pass.
    /// </summary>
    private TemplateFollower.Result? Converged(FramePyramid frames, int level, TargetModel target, TemplateFollower.Result fit, Point2f smear)
    {
        for (var pass = 0; pass < _settling.MaxRefollows; pass++)
        {
            if (FollowAt(frames, 0, target, fit.Homography, smear) is not { } closer) return null;
            // Likeness compares like with like only at one size.
            if ((pass > 0 || level == 0) && closer.Likeness <= fit.Likeness) return null;
            var step = Moved(target, fit.Homography, closer.Homography);
            fit = closer;
            if (step <= _settling.RefollowPixels) return fit;
        }
        return null;
    }

    private bool PartlyInView(FramePyramid frames, TargetModel target, Homography homography)
    {
        var size = frames.Level(0).Size();
        return PageGeometry.VisibleFraction(homography.Apply(target.Corners), size.Width, size.Height) < 0.999;
    }

    /// <summary>How far (pixels) the page's farthest-moving corner lies from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private double Moved(TargetModel target, Homography from, Homography to) =>
        from.Apply(target.Corners).Zip(to.Apply(target.Corners), PlaneGeometry.Distance).Max();

    /// <summary>
    /// The page near <paramref name="start"/>: the frame is tried at pyramid level
    /// <paramref name="level"/> with the template sharp first (the page may have stopped), then
    /// smeared by <paramref name="smear"/>, then from smaller sizes.
    /// </summary>
    private TemplateFollower.Result? Locate(FramePyramid frames, TargetModel target, Homography start, Point2f smear, int level = 0, bool near = false, TemplateSlot? kept = null, bool vouched = false, int? points = null)
    {
        if (FollowAt(frames, level, target, start, default, near, level == 0 ? kept : null, vouched, points) is { } sharp) return sharp;
        // A smear too short to change the template would only repeat the sharp try.
        return Search(frames, target, start, smear, fromLevel: Length(smear) >= _motion.MinSmear ? level : level + 1);
    }

    /// <summary>
    /// The page near <paramref name="start"/> with the template smeared by <paramref name="smear"/>:
    /// at full size from <paramref name="fromLevel"/> 0, else at half or quarter size, where the
    /// distance and the smear shrink, settled from there one size at a time.
    /// </summary>
    private TemplateFollower.Result? Search(FramePyramid frames, TargetModel target, Homography start, Point2f smear, int fromLevel = 0)
    {
        for (var coarsest = fromLevel; coarsest < FramePyramid.Levels; coarsest++)
        {
            var scaled = FramePyramid.ToLevel(coarsest) * start;
            if (_follower.Follow(frames.Level(coarsest), target, scaled, Scaled(smear, Math.Pow(0.5, coarsest))) is not { } fit) continue;
            var level = coarsest;
            while (level > 0)
            {
                var finer = FramePyramid.ToLevel(-1) * fit.Homography;
                if (_follower.Follow(frames.Level(level - 1), target, finer, Scaled(smear, Math.Pow(0.5, level - 1))) is not { } settled) break;
                fit = settled;
                level--;
            }
            return level == 0 ? fit : null;
        }
        return null;
    }

    /// <summary>The pyramid level a fast page is followed at: a page large in the frame at half size.</summary>
    private int FollowLevel(TargetModel target, Homography homography)
    {
        var box = Cv2.BoundingRect(homography.Apply(target.Corners));
        return box.Width * box.Height >= _following.BigPagePixels * _following.BigPagePixels ? 1 : 0;
    }

    /// <summary>The follower at pyramid level <paramref name="level"/>, in full-size frame pixels.</summary>
    private TemplateFollower.Result? FollowAt(FramePyramid frames, int level, TargetModel target, Homography homography, Point2f smear, bool near = false, TemplateSlot? kept = null, bool vouched = false, int? points = null)
    {
        if (level == 0) return _follower.Follow(frames.Level(0), target, homography, smear, near, kept, vouched, points);
        var scale = Math.Pow(0.5, level);
        if (_follower.Follow(frames.Level(level), target, FramePyramid.ToLevel(level) * homography, Scaled(smear, scale), near) is not { } fit) return null;
        return fit with { Homography = FramePyramid.ToLevel(-level) * fit.Homography };
    }

    private static TemplateFollower.Result? MostAlike(TemplateFollower.Result? a, TemplateFollower.Result? b) =>
        a is null ? b : b is null || a.Value.Likeness >= b.Value.Likeness ? a : b;

    private static double Length(Point2f p) => Math.Sqrt(p.X * p.X + p.Y * p.Y);

    private static Point2f Scaled(Point2f p, double by) => new((float)(p.X * by), (float)(p.Y * by));
}
