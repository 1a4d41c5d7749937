namespace Manor.Desktop.Scripting;

public enum ScriptStepKind
{
    /// <summary><c>click NAME</c>: clicks a widget as the mouse would.</summary>
    Click,

    /// <summary><c>type NAME TEXT</c>: focuses an input field and types the text.</summary>
    Type,

    /// <summary><c>key KEY</c>: presses and releases a key.</summary>
    Key,

    /// <summary><c>wait SECONDS</c>: lets the game run.</summary>
    Wait,

    /// <summary><c>screenshot PATH</c>: saves a PNG of the next drawn frame.</summary>
    Screenshot,

    /// <summary><c>widgets</c>: prints every visible widget's "name kind", one a line.</summary>
    Widgets,

    /// <summary><c>hold KEY SECONDS</c>: holds a key down for that long (walking, running).</summary>
    Hold,

    /// <summary><c>look DX DY</c>: moves the mouse by that many pixels in one frame (turning while the cursor is captured).</summary>
    Look,

    /// <summary><c>where</c>: prints where the local body stands (map cell, facing, room) and the items lying about, nearest first.</summary>
    Where,

    /// <summary><c>place COL ROW FACING</c>: puts the local body on that map cell, facing that way (screenshots of far rooms).</summary>
    Place,
}
