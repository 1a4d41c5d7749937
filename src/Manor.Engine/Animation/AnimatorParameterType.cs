/*
 * Lists the kinds of value an animator parameter can hold.
 */
namespace Manor.Engine.Animation;

public enum AnimatorParameterType
{
    Int,
    Float,
    Bool,
    Trigger,
}
