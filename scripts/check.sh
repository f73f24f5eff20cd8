#!/usr/bin/env bash
# The checks the build cannot make, run by ./test.sh after the build (which enforces the code-style
# rules of .editorconfig itself). Prints what it finds and fails when anything is off:
# - C# layout as .editorconfig states it (`dotnet format whitespace Vorn.slnx` fixes it);
# - trailing whitespace in code files, which the formatter leaves alone inside comments;
# - the generated binding overloads against their generator.
set -uo pipefail
cd "$(dirname "$0")/.."

failed=0

# Folder mode reads the files without loading the projects, which makes it several times faster
# than formatting through the solution and needs no restore.
mapfile -t sources < <(git ls-files '*.cs')
if ! dotnet format whitespace . --folder --verify-no-changes -v quiet --include "${sources[@]}"; then
  echo "check: C# layout differs from .editorconfig; run: dotnet format whitespace Vorn.slnx"
  failed=1
fi

code_files=('*.cs' '*.lua' '*.py' '*.sh' '*.csproj' '*.props' '*.targets' '*.slnx' '*.proto' '*.json')
if git grep -nIE '[[:blank:]]+$' -- "${code_files[@]}"; then
  echo "check: trailing whitespace in the lines above"
  failed=1
fi

if ! python3 scripts/gen-lua-overloads.py --check; then
  failed=1
fi

exit "$failed"
