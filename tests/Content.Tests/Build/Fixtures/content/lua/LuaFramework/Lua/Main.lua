-- Entry script: the shell calls Main() once the Lua bundles are registered.
function Main()
    print("Main.lua running")
end
