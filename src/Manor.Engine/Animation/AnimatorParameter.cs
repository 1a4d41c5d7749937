namespace Manor.Engine.Animation;

/// <summary>A parameter a controller declares, with the value an animator starts from.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
