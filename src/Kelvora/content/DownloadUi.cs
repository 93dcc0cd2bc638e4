namespace Kelvora;

// The download panel's controls come from the UI view framework; these are the only calls the
// download components make on them. The scene's references are plain components that implement them.

/// <summary>A progress indicator: a bar or slider that moves to a value.</summary>
public interface IProgressIndicator
{
    void SetProgress(float value, bool instant);
}

/// <summary>A text label.</summary>
public interface ITextLabel
{
    string text { get; set; }
}

/// <summary>A view with animated show and hide.</summary>
public interface IShowable
{
    void Show(bool instant);
}
