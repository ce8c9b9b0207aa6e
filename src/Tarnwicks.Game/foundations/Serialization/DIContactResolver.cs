using System.Reflection;
using Newtonsoft.Json.Serialization;
using Tarnwicks.Injection;

namespace Tarnwicks.Serialization;

/// <summary>The creation hook of both serializer settings: every object, dictionary and non-array collection the
/// reader creates is injected and offered to the creation collectors before any of its members is read.</summary>
public class DIContactResolver : DefaultContractResolver
{
    public SerializationManager? SerializationManager;
    public DiContainer? DiContainer;

    [Inject]
    public void Construct(SerializationManager serializationManager, DiContainer diContainer)
    {
        SerializationManager = serializationManager;
        DiContainer = diContainer;
    }

    public virtual void Inject(object instance)
    {
        DiContainer?.Inject(instance);
        SerializationManager?.ProcessCreatedType(instance);
    }

    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        if (contract.OverrideCreator is { } creator)
        {
            contract.OverrideCreator = args =>
            {
                var created = creator(args);
                Inject(created);
                return created;
            };
        }
        else Hook(contract, objectType);
        return contract;
    }

    protected override JsonDictionaryContract CreateDictionaryContract(Type objectType)
    {
        var contract = base.CreateDictionaryContract(objectType);
        Hook(contract, objectType);
        return contract;
    }

    protected override JsonArrayContract CreateArrayContract(Type objectType)
    {
        var contract = base.CreateArrayContract(objectType);
        if (!objectType.IsArray) Hook(contract, objectType);
        return contract;
    }

    private void Hook(JsonContract contract, Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsValueType) return;
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        Func<object> make = constructor is not null
            ? () => constructor.Invoke(null)
            : () => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        if (contract.DefaultCreator is null && constructor is null && contract is not JsonObjectContract) return;
        contract.DefaultCreator = () =>
        {
            var created = make();
            Inject(created);
            return created;
        };
        contract.DefaultCreatorNonPublic = false;
    }
}
