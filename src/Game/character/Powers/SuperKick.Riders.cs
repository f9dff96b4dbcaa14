namespace Tessaro.Character;

// No kick from a skateboard: the ride props say when the hero is on one.
public partial class SuperKick
{
    private void IsSkatingPart(ref bool skating) => skating = CharacterPropsController.instance is { isSkating: true };
}
