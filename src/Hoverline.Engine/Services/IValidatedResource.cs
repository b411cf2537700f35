namespace Hoverline.Engine.Services;

/// <summary>A resource with ranges of its own, checked when it is loaded (after every number was found finite).</summary>
public interface IValidatedResource
{
    void Validate(ResourceCheck check);
}
