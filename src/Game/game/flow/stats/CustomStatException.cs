/*
 * Reports a non-numeric type, naming it in the message.
 */
namespace VelStats;

public class CustomStatException : Exception
{
    public CustomStatException(Type type) : base($"Given Type: {type.Name} is NOT numerical") { }
}
