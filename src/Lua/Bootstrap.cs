/*
 * Carries the Lua chunk that prepares a VM for scripts and hands back a table of helper functions.
 * The helpers build closures around C# functions: wrap and wrapmulti for calls, index and newindex
 * for member access, each turning the marker pair into a Lua error. The chunk also replaces
 * package.loaders, loadfile, dofile and print, so script text comes from readscript and printed
 * text goes to printsink. It keeps the first stock loader, because modules that preloadlib puts
 * into package.preload are found through it. package.loadlib must be saved in the table before it
 * is cleared, as preloadlib calls the saved copy.
 */
namespace Quennbrook.Lua;

/// <summary>The Lua half of the layer, run once in every new VM.</summary>
internal static class Bootstrap
{
    /// <summary>
    /// Lua shows a chunk name that starts with "=" as it stands, without the sign, so a position
    /// inside the chunk reads like "[binding]:12:" and not like a quoted piece of the source.
    /// Errors handed back by wrapped C# functions are raised with level 2, to carry the script's
    /// position instead of this name. A message that does start with it comes from a failure in the
    /// chunk's own code, for example qb.find(nil), which fails in gmatch.
    /// </summary>
    public const string ChunkName = "=[binding]";

    // Called with the error marker, the script reader and the print sink (C closures).
    // Returns the helper table the C# side keeps references into.
    public const string Source = """
local MARK, readscript, printsink = ...
local error, type, tostring, select, rawget, pcall = error, type, tostring, select, rawget, pcall
local concat, gmatch, traceback = table.concat, string.gmatch, debug.traceback
local qb = {}

-- C# functions never raise: they hand back MARK and a message, raised here at the caller's line.
function qb.wrap(f)
  return function(...)
    local r, e = f(...)
    if r == MARK then error(e, 2) end
    return r
  end
end

local function check(r, ...)
  if r == MARK then error((...), 2) end
  return r, ...
end

function qb.wrapmulti(f)
  return function(...) return check(f(...)) end
end

function qb.index(methods, getters, tname, itemget, keyget)
  return function(self, k)
    if itemget ~= nil and type(k) == "number" then
      local r, e = itemget(self, k)
      if r == MARK then error(e, 2) end
      return r
    end
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == MARK then error(e, 2) end
      return r
    end
    -- A dictionary's entries come after its members; a missing key is nil.
    if keyget ~= nil then
      local r, e = keyget(self, k)
      if r == MARK then error(e, 2) end
      return r
    end
    error("'" .. tostring(k) .. "' is not a member of " .. tname, 2)
  end
end

function qb.newindex(setters, tname, itemset)
  return function(self, k, v)
    if itemset ~= nil and type(k) == "number" then
      local r, e = itemset(self, k, v)
      if r == MARK then error(e, 2) end
      return
    end
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == MARK then error(e, 2) end
      return
    end
    error("cannot set '" .. tostring(k) .. "' on " .. tname, 2)
  end
end

-- Values (vectors, colours, structs) are copies: a member write would be lost, so it is an error.
function qb.copyguard(message)
  return function(self, k)
    error((message:gsub("%%s", function() return tostring(k) end)), 2)
  end
end

-- A global found by a name that may be a dotted path; nil when any step is missing.
function qb.find(name)
  local v = _G
  for part in gmatch(name, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    local n = t == "table" and rawget(v, part) or nil
    if n == nil then
      local ok, x = pcall(function() return v[part] end)
      n = ok and x or nil
    end
    if n == nil then return nil end
    v = n
  end
  return v
end

function qb.traceback(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or "(error object is not a string)"
  end
  return traceback(e, 2)
end

-- Scripts are read through the installed loader only.
local function loadscript(name)
  if type(name) ~= "string" then return nil, "script name expected, got " .. type(name) end
  local f, e = readscript(name)
  if f == MARK then return nil, e end
  return f, e
end

local preload = package.loaders[1]
package.loaders = {
  preload,
  function(name)
    local f, e = loadscript(name)
    if f == nil then return "\n\t" .. tostring(e) end
    return f
  end,
}
package.path = ""
package.cpath = ""
qb.loadlib = package.loadlib
package.loadlib = nil

function loadfile(name)
  return loadscript(name)
end

function dofile(name)
  local f, e = loadscript(name)
  if f == nil then error(e, 2) end
  return f()
end

function print(...)
  local n = select("#", ...)
  local parts = {...}
  for i = 1, n do parts[i] = tostring(parts[i]) end
  printsink(concat(parts, "\t", 1, n))
end

-- Opens a C module from a library file as a preload entry.
function qb.preloadlib(path, modname, symbol)
  local f, e = qb.loadlib(path, symbol)
  if not f then return nil, e end
  package.preload[modname] = f
  return true
end

return qb
""";
}
