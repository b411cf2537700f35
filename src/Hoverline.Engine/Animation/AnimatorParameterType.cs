/*
 * Selects the kind of value a controller parameter holds; default is Float.
 */
namespace Hoverline.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
