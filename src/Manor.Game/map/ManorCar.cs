using Manor.Engine;

namespace Manor.Game.Map;

/// <summary>
/// The built car (tag "car"), its wheel place (tag "wheelSocket"; its renderer shows the fitted
/// wheel and starts hidden) and its battery place (tag "baterySocket").
/// </summary>
public sealed record ManorCar(CarInfo Info, SceneObject Object, SceneObject Wheel, SceneObject Battery);
