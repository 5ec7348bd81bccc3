namespace TaviGame;

/// <summary>Names a view by its resource path; the name is the last part of the path.</summary>
public class UIType
{
    public string Path { get; private set; }
    public string Name { get; private set; }

    public UIType(string path)
    {
        Path = path ?? "";
        int slash = Path.LastIndexOf('/');
        Name = slash < 0 ? Path : Path[(slash + 1)..];
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "path : {0} name : {1}", Path, Name);
}

/// <summary>What is pushed on the view stack: the view to show and the arguments it needs.</summary>
public class BaseContext
{
    public UIType ViewType { get; private set; }

    public BaseContext(UIType viewType) { ViewType = viewType; }
}
