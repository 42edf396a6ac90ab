/*
 * Checks how Injector binds, resolves and injects. A look-up tries the injector's own bindings
 * first and then its parent, while a request for the Injector type is answered by the injector
 * that was asked. Inject copies resolved objects into the fields that carry the Inject attribute,
 * using the list that Reflect finds for the type. The nested classes supply the field layouts for
 * this: marked and unmarked fields, a private one in a base class, or none marked.
 */
#pragma warning disable CS0649 // injection points are set by reflection
using Frameloom.Injection;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Framework;

public class InjectorTests
{
    public class Service { }

    public sealed class ExtendedService : Service { }

    public class Consumer
    {
        /// <summary>
        /// The order of the fields matters: one test leaves ExtendedService unbound and expects
        /// First and Missing to be filled before Third fails.
        /// </summary>
        [Inject] public Service? First;
        /// <summary>
        /// Gets filled in spite of its name, since an injector resolves its own type without a
        /// binding.
        /// </summary>
        [Inject] public Injector? Missing;
        [Inject] public ExtendedService? Third;
        public Service? NotMarked;
    }

    public class BaseWithPrivatePoint
    {
        /// <summary>
        /// Reflection on a derived type does not return the private fields of its base, so this is
        /// filled only if the injector visits the base types as well.
        /// </summary>
        [Inject] private Service? inherited;
        public Service? Inherited => inherited;
    }

    public sealed class DerivedConsumer : BaseWithPrivatePoint
    {
        [Inject] public Injector? Own;
    }

    public sealed class Plain
    {
        public Service? Field;
    }

    [Fact]
    public void Look_ups_prefer_the_own_binding_then_ask_the_parent_and_every_injector_answers_for_itself()
    {
        using var host = new HeadlessHost();
        var parent = new Injector(null);
        var child = new Injector(parent);
        var parentService = new Service();
        var childService = new Service();
        var extended = new ExtendedService();
        // Service is bound in both injectors and ExtendedService only in the parent, which tells
        // the child's own answer apart from the fallback.
        parent.Bind(parentService);
        parent.Bind(extended);
        child.Bind(childService);

        Assert.Same(childService, child.Get(typeof(Service)));
        Assert.Same(parentService, parent.Get(typeof(Service)));
        Assert.Same(extended, child.GetInstance<ExtendedService>());
        Assert.Same(child, child.Get(typeof(Injector)));
        Assert.Same(parent, parent.GetInstance<Injector>());
    }

    [Fact]
    public void Binding_is_by_the_type_named_at_the_call_and_asking_for_another_type_fails_with_its_full_name()
    {
        using var host = new HeadlessHost();
        var injector = new Injector(new Injector(null));
        // The key is the type argument Service and not the object's runtime type. ExtendedService
        // therefore has no entry here or in the parent, and asking for it throws.
        injector.Bind<Service>(new ExtendedService());

        Assert.IsType<ExtendedService>(injector.Get(typeof(Service)));
        var error = Assert.Throws<InjectorException>(() => injector.Get(typeof(ExtendedService)));
        Assert.Equal("Could not get Kalvoren.App.Tests.Framework.InjectorTests+ExtendedService from injector", error.Message);
    }

    [Fact]
    public void A_bound_object_of_another_type_is_a_conversion_error()
    {
        using var host = new HeadlessHost();
        var injector = new Injector(null);
        // The string is accepted under Service without a type check; the mismatch surfaces only
        // when GetInstance converts the result.
        injector.Bind(typeof(Service), "not a service");
        Assert.Throws<InvalidCastException>(() => injector.GetInstance<Service>());
    }

    [Fact]
    public void A_later_binding_replaces_the_earlier_one_but_injection_is_a_one_time_copy()
    {
        using var host = new HeadlessHost();
        var injector = new Injector(null);
        var first = new Service();
        var second = new Service();
        injector.Bind(first);
        injector.Bind(new ExtendedService());
        var early = new Consumer();
        injector.Inject(early);

        // The object injected above keeps the first service, because fields are assigned when
        // Inject runs and are not tied to the binding afterwards.
        injector.Bind(second);
        var late = new Consumer();
        injector.Inject(late);

        Assert.Same(first, early.First);
        Assert.Same(second, late.First);
        Assert.Same(second, injector.Get(typeof(Service)));
    }

    [Fact]
    public void Injection_fills_marked_fields_of_the_type_and_its_bases_and_leaves_the_rest()
    {
        using var host = new HeadlessHost();
        var injector = new Injector(null);
        var service = new Service();
        injector.Bind(service);
        injector.Bind(new ExtendedService());
        var consumer = new Consumer { NotMarked = null };
        injector.Inject(consumer);
        // This type has injection points on two levels: the private field of its base and its own
        // public one.
        var derived = new DerivedConsumer();
        injector.Inject(derived);

        Assert.Same(service, consumer.First);
        Assert.Same(injector, consumer.Missing);
        Assert.Null(consumer.NotMarked);
        Assert.Same(service, derived.Inherited);
        Assert.Same(injector, derived.Own);
    }

    [Fact]
    public void A_failing_point_stops_the_injection_there_and_keeps_the_points_before_it()
    {
        using var host = new HeadlessHost();
        var injector = new Injector(null);
        var service = new Service();
        injector.Bind(service);
        // ExtendedService is not bound, so the third field throws after the first two have been
        // set. Nothing is rolled back, which means that a caller who catches the exception holds a
        // partly filled object.
        var consumer = new Consumer();

        var error = Assert.Throws<InjectorException>(() => injector.Inject(consumer));

        Assert.Contains(nameof(ExtendedService), error.Message);
        Assert.Same(service, consumer.First);
        Assert.Same(injector, consumer.Missing);
        Assert.Null(consumer.Third);
    }

    [Fact]
    public void Objects_without_injection_points_are_left_alone()
    {
        using var host = new HeadlessHost();
        var injector = new Injector(null);
        var plain = new Plain();
        injector.Inject(plain);
        Assert.Null(plain.Field);
        Assert.Empty(Injector.Reflect(typeof(Plain)));
    }

    [Fact]
    public void Post_bindings_injects_every_own_binding_but_not_the_parents()
    {
        using var host = new HeadlessHost();
        var parent = new Injector(null);
        var child = new Injector(parent);
        var inParent = new DerivedConsumer();
        var inChild = new DerivedConsumer();
        parent.Bind(inParent);
        // Bound only in the parent, so a filled Inherited also shows that injection started by the
        // child falls back to the parent for its values.
        parent.Bind(new Service());
        // Although the binding names the base type, Own of the derived class is filled too, so the
        // object's runtime type decides which fields are injected.
        child.Bind<BaseWithPrivatePoint>(inChild);

        child.PostBindings();

        Assert.Same(child, inChild.Own);
        Assert.NotNull(inChild.Inherited);
        Assert.Null(inParent.Own);
    }

    [Fact]
    public void Injection_points_are_found_once_per_type_and_found_afresh_after_a_reset()
    {
        List<object> lists = new();
        using (var host = new HeadlessHost())
        {
            var first = Injector.Reflect(typeof(Consumer));
            var injector = new Injector(null);
            injector.Bind(new Service());
            injector.Bind(new ExtendedService());
            injector.Inject(new Consumer());
            // Getting the same list instance after an Inject in between shows that the fields are
            // not searched for again.
            Assert.Same(first, Injector.Reflect(typeof(Consumer)));
            Assert.Equal(new[] { "First", "Missing", "Third" }, first.Select(f => f.Name));
            lists.Add(first);
        }
        // Ending one host and starting another drops the remembered list, so the same type now
        // yields a new instance.
        using (var host = new HeadlessHost())
        {
            Assert.NotSame(lists[0], Injector.Reflect(typeof(Consumer)));
        }
    }

    [Fact]
    public void A_context_made_inside_another_resolves_through_the_parents_injector()
    {
        using var host = new HeadlessHost();
        var root = new Context(null);
        var inner = new Context(root);
        var service = new Service();
        root.Injector.Bind(service);
        Assert.Same(service, inner.Injector.Get(typeof(Service)));
        Assert.Same(inner.Injector, inner.Injector.Get(typeof(Injector)));
        // Consumer also asks for ExtendedService, which neither context binds, so the search
        // through the parent ends in an exception.
        Assert.Throws<InjectorException>(() => inner.Injector.Inject(new Consumer()));
    }
}
