/*
 * Reads the integer constants of the client's and the service's error classes by reflection and
 * compares them: a client code below 3000 needs a service code of the same name and number, and
 * one from 3000 up must use a number the service does not.
 */
using System.Linq;
using System.Reflection;
using Loom.Backend;
using Tessaloom.Backend.Api;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>The client keeps its own copy of the service's error numbers (it cannot reference the service); they must not drift apart.</summary>
public class ErrorCodeAgreementTests
{
    [Fact]
    public void EveryServiceCodeTheClientNamesHasTheServicesNumber()
    {
        static (string Name, int Value)[] Codes(System.Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (f.Name, (int)f.GetRawConstantValue()!)).ToArray();
        var service = Codes(typeof(ErrorCodes)).ToDictionary(c => c.Name, c => c.Value);
        var clientServiceCodes = Codes(typeof(BackendErrorCodes)).Where(c => c.Value < 3000).ToArray();
        // With no client code below 3000 the loop would compare nothing and still pass.
        Assert.NotEmpty(clientServiceCodes);
        foreach (var (name, value) in clientServiceCodes)
        {
            Assert.True(service.TryGetValue(name, out var serviceValue), "the service has no code " + name);
            Assert.Equal(serviceValue, value);
        }
        Assert.All(Codes(typeof(BackendErrorCodes)).Where(c => c.Value >= 3000), c => Assert.DoesNotContain(c.Value, service.Values));
    }
}
