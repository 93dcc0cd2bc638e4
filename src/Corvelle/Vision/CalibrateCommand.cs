using System.Globalization;
using Corvelle.Cli;
using Corvelle.Desktop;
using Kelvora.Platform.Storage;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Vision;

/// <summary>
/// `corvelle calibrate`: measures a camera's lens from views of a printed chessboard, live from a
/// camera (in a window, or --headless) or from a video, images or a folder of images, and keeps
/// the result in the data folder for that camera and resolution, where the app and `track` find it.
/// `--print-board FILE.pdf` writes the board to print.
/// </summary>
internal sealed class CalibrateCommand : SubCommand
{
    public override string Name => "calibrate";

    protected override IReadOnlyList<string> Forms =>
    [
        """
        corvelle calibrate --board COLSxROWS --square METRES (--camera INDEX [--camera-size WxH] [--headless]
                           | --input VIDEO|IMAGE...|FOLDER [--device NAME]) [--data-dir DIR] [--out FILE]
        """,
        "corvelle calibrate --camera desk [--camera-size WxH] [--desk-lens FOV,K1[,K2]] [--headless] [--board COLSxROWS --square METRES] [--data-dir DIR] [--out FILE]",
        "corvelle calibrate --print-board FILE.pdf [--board COLSxROWS --square METRES]",
    ];

    protected override string Notes => "The desk shows the board that --print-board prints (10x7 squares of 25 mm) unless --board names another.";

    public override IReadOnlyList<string> Listed =>
    [
        "corvelle calibrate --board COLSxROWS --square METRES (--camera INDEX | --input INPUT...) ...   (corvelle calibrate --help)",
        "corvelle calibrate --camera desk [--desk-lens FOV,K1[,K2]] [--headless] ...",
        "corvelle calibrate --print-board FILE.pdf",
    ];

    /// <summary>The board `--print-board` prints, and the desk shows, when none is named: 10x7 squares of 25 mm fit an A4 page.</summary>
    private static readonly Chessboard DefaultBoard = new(10, 7, 0.025);

    /// <summary>A live camera offers every this many frames, so the reader has time to move the board.</summary>
    private const int LiveFramesPerOffer = 8;

    /// <summary>A video offers every this many frames: neighbouring frames are near-duplicates anyway.</summary>
    private const int VideoFramesPerOffer = 5;

    public override int Run(string[] args)
    {
        var options = Options.Parse(args, ["--headless"], ["--board", "--square", "--input", "--device", "--data-dir", "--out", "--print-board", .. CameraOptions.Valued]);
        var board = ReadBoard(options);
        if (options.Get("--print-board") is { } pdf)
        {
            Outputs.File(pdf, makesFolders: false);
            var printed = board ?? DefaultBoard;
            if (BoardPdf.Write(printed, pdf) is { } pdfError) throw new CommandFailedException(pdfError);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Wrote {pdf}: {printed.Columns}x{printed.Rows} squares of {printed.Square * 1000:0.#} mm. Print it at 100 % and calibrate with --board {printed.Columns}x{printed.Rows} --square {printed.Square}"));
            return 0;
        }
        var inputs = options.GetAll("--input").Concat(options.Positional).ToList();
        var choice = CameraOptions.FromCommandLine(options);
        // The desk prints its own board, so it knows which one it shows; a real camera sees the one the reader printed.
        board ??= choice.Camera == "desk" ? DefaultBoard : throw new UsageException("calibrate needs the printed board: --board COLSxROWS --square METRES");
        if ((inputs.Count > 0) == (choice.Camera is not null)) throw new UsageException("calibrate needs either --camera or --input");
        if (options.Get("--out") is { } calibrationFile) Outputs.File(calibrationFile, makesFolders: true);

        var folders = AppFolders.ForDesktop(AppCommand.AppName, AppCommand.AssetsPath, options.Get("--data-dir"));
        if (folders.EnsureCreated() is { } folderError) throw new CommandFailedException(folderError);

        // Ctrl+C or SIGTERM ends a live session as closing its window does: the views taken so far are
        // solved and kept. Recorded views are the whole input or nothing, so there it keeps nothing.
        using var signals = new QuitSignals();
        var (source, device, desk) = OpenSource(choice, inputs, options.Get("--device"), board);
        using (source)
        {
            if (!source.Open(out var error)) throw new CommandFailedException(error!);
            var calibrator = new ChessboardCalibrator(board, source.Width, source.Height);
            var live = choice.Camera is not null;
            CalibrationWindow? window = null;
            if (live && !options.Has("--headless"))
            {
                window = CalibrationWindow.Open(source.Width, source.Height, AppCommand.AssetsPath, out error);
                if (window is null) throw new CommandFailedException(error!);
            }
            using (window)
            {
                if (window is not null) Collect(source, calibrator, board, desk, frame => { window.Show(frame); return window.IsOpen; }, signals.Token);
                else Collect(source, calibrator, board, desk, live ? _ => true : null, signals.Token);
                if (signals.Requested && !live)
                {
                    Console.Error.WriteLine("corvelle: stopped before the last view; nothing was calibrated");
                    return signals.ExitCode;
                }
                var (code, outcome) = SolveAndKeep(calibrator, device, source, folders, options.Get("--out"));
                // The reader who took the views in the window reads the outcome there too, unless they closed it or stopped the run.
                if (window is { IsOpen: true } && !signals.Requested) window.ShowResult(outcome, signals.Token);
                if (code != 0) return signals.Requested ? signals.ExitCode : code;
            }
        }
        return signals.Requested ? signals.ExitCode : 0;
    }

    /// <summary>Solves the views and keeps the result; gives the exit code and the outcome to show, a paragraph a line, as printed.</summary>
    private static (int Code, List<string> Outcome) SolveAndKeep(ChessboardCalibrator calibrator, string device, ICameraSource source, AppFolders folders, string? outFile)
    {
        var calibration = calibrator.Solve(device, out var error);
        if (calibration is null)
        {
            Console.Error.WriteLine($"corvelle: {error}");
            return (1, ["The camera could not be calibrated", error!]);
        }
        List<string> outcome = ["Calibrated"];
        void Say(string line)
        {
            Console.WriteLine(line);
            outcome.Add(line);
        }
        if (calibrator.StillNeeded() is { Count: > 0 } missing)
            Say($"Solved from fewer views than a good calibration takes ({string.Join("; ", missing)}): repeat it with more");
        Say(ChessboardCalibrator.Describe(calibration));
        try
        {
            var models = CameraOptions.Models(folders.PersistentDataPath);
            models.Save(calibration);
            Say($"Kept for '{device}' at {source.Width}x{source.Height} in {models.PathFor(device, source.Width, source.Height)}");
            if (outFile is not null)
            {
                calibration.Write(outFile);
                Say($"Wrote {outFile} (corvelle track --intrinsics {outFile})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"corvelle: the calibration could not be written: {e.Message}");
            outcome.Add("The calibration could not be written: " + e.Message);
            return (1, outcome);
        }
        return (0, outcome);
    }

    private static Chessboard? ReadBoard(Options options)
    {
        var boardText = options.Get("--board");
        var squareText = options.Get("--square");
        if (boardText is null && squareText is null) return null;
        if (boardText is null || squareText is null) throw new UsageException("--board and --square go together");
        if (!double.TryParse(squareText, NumberStyles.Float, CultureInfo.InvariantCulture, out var square)) square = double.NaN;
        return Chessboard.Parse(boardText, square, out var error) ?? throw new UsageException(error!);
    }

    /// <summary>
    /// Offers frames to the calibrator until the source ends or <paramref name="stop"/> is cancelled,
    /// or, live, until the views are enough or <paramref name="show"/> says the reader closed the
    /// window. The desk moves its board through a reader's calibration views by itself.
    /// </summary>
    private static void Collect(ICameraSource source, ChessboardCalibrator calibrator, Chessboard board, VirtualDesk? desk, Func<Mat, bool>? show,
        CancellationToken stop)
    {
        var tour = desk is null ? null : DeskBoardTour.Views(board.PrintedWidth, desk.Lens?.FieldOfView ?? 56);
        // In the window the desk holds each view for a moment, as a reader would; headless it takes one a frame.
        var every = show is not null ? LiveFramesPerOffer : tour is not null ? 1 : source is CaptureSource ? VideoFramesPerOffer : 1;
        var status = "show the board to the camera";
        for (var frameIndex = 0; !stop.IsCancellationRequested; frameIndex++)
        {
            if (tour is not null)
            {
                if (frameIndex / every >= tour.Count) break;
                desk!.Place(DeskBoardTour.PageName, tour[frameIndex / every]);
            }
            if (!source.TryGetFrame(out var frame, out _))
            {
                if (source.HasEnded) break;
                continue;
            }
            using (frame)
            {
                if (frameIndex % every == 0)
                {
                    var verdict = calibrator.Offer(frame);
                    status = CalibrationOverlay.Describe(verdict);
                    if (show is null || verdict != ViewVerdict.NoBoard)
                        Console.WriteLine($"view {frameIndex + 1}: {status}; {calibrator.ViewCount} taken");
                }
                if (show is not null)
                {
                    CalibrationOverlay.Draw(frame, calibrator, board, status);
                    if (!show(frame)) break;
                    if (calibrator.HasEnough) break;
                }
            }
        }
    }

    private static (ICameraSource Source, string Device, VirtualDesk? Desk) OpenSource(CameraChoice choice, List<string> inputs, string? device, Chessboard board)
    {
        if (choice.Camera == "desk")
        {
            var (width, height) = choice.Size ?? (640, 480);
            var desk = new VirtualDesk(width, height, new DeskConditions(), choice.Lens);
            DeskBoardTour.AddBoard(desk, board);
            return (desk, desk.DeviceName, desk);
        }
        if (choice.Camera is not null)
        {
            if (!int.TryParse(choice.Camera, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                throw new UsageException("calibrate --camera takes a camera index or desk; a video goes to --input");
            return (CaptureSource.Webcam(index, size: choice.Size), VideoDevices.NameOf(index), null);
        }
        var source = InputFiles.Open(inputs);
        return (source, device ?? "input", null);
    }
}
