#!/usr/bin/env bash
# Compares the README's two project tables with the project files, so neither can go stale:
# - the reference table ("| Layer | Project | References |") must list every project once, with exactly the
#   projects its .csproj references (analyzer references, loaded at build time only, are left out);
# - the folder table ("| Folder | Assembly | ... |") must list every project once, with its assembly name.
# - the README opens with its title heading: nothing, not even a stray piece of a table row, stands before it.
# Prints one line per difference and exits non-zero when there is any.
set -uo pipefail
cd "$(dirname "$0")/.."

readme=README.md
status=0
fail() { echo "README tables: $*" >&2; status=1; }

first=$(head -n 1 "$readme")
[[ $first =~ ^#\ [^#] ]] || fail "the README opens with \"${first:0:60}\" instead of its title heading"

# Folders of the non-test projects, as the README writes them ("platform/Desktop/").
mapfile -t projects < <(git ls-files '*.csproj' | grep -v '^tests/' | sort)
folder_of() { local d; d=$(dirname "$1"); echo "$d/"; }

# The backticked folder names of one table cell, sorted, one per line.
folders_in() { grep -o '`[^`]*/`' <<<"$1" | tr -d '`' | sort -u; }

# A project's references as folders, resolved from its own folder; analyzer references are left out.
references_of() {
  local project=$1 dir
  dir=$(dirname "$project")
  grep -o '<ProjectReference [^>]*>' "$project" | grep -v 'OutputItemType="Analyzer"' |
    sed -n 's/.*Include="\([^"]*\)".*/\1/p' | while read -r ref; do
      folder_of "$(realpath -m --relative-to=. "$dir/$ref")"
    done | sort -u
}

# Rows of the table whose header starts with the given cells, as "cell1<TAB>cell2<TAB>cell3".
table_rows() {
  awk -v header="$1" '
    index($0, header) == 1 { inside = 1; getline; next }
    inside && /^\|/ { n = split($0, cell, "|"); row = ""; for (i = 2; i < n; i++) row = row (i > 2 ? "\t" : "") cell[i]; print row; next }
    inside { exit }
  ' "$readme"
}

declare -A listed_refs=() listed_assembly=()
while IFS=$'\t' read -r _ project refs; do
  for folder in $(folders_in "$project"); do
    [ -n "${listed_refs[$folder]+x}" ] && fail "$folder appears twice in the reference table"
    # Notes in parentheses and after a semicolon are not references.
    listed_refs[$folder]=$(folders_in "$(sed -e 's/([^)]*)//g' -e 's/;.*//' <<<"$refs")" | tr '\n' ' ')
  done
done < <(table_rows "| Layer | Project | References |")

while IFS=$'\t' read -r folder assembly _; do
  folder=$(folders_in "$folder")
  [ -n "${listed_assembly[$folder]+x}" ] && fail "$folder appears twice in the folder table"
  listed_assembly[$folder]=$(grep -o '`[^`]*`' <<<"$assembly" | head -n 1 | tr -d '`')
done < <(table_rows "| Folder | Assembly |")

[ "${#listed_refs[@]}" -gt 0 ] || fail "no reference table found"
[ "${#listed_assembly[@]}" -gt 0 ] || fail "no folder table found"

declare -A known=()
for project in "${projects[@]}"; do
  folder=$(folder_of "$project")
  known[$folder]=1
  actual=$(references_of "$project" | tr '\n' ' ')
  if [ -z "${listed_refs[$folder]+x}" ]; then
    fail "$folder is missing from the reference table"
  elif [ "${listed_refs[$folder]}" != "$actual" ]; then
    fail "$folder references [${actual% }] but the reference table lists [${listed_refs[$folder]% }]"
  fi

  assembly=$(sed -n 's/.*<AssemblyName>\([^<]*\)<\/AssemblyName>.*/\1/p' "$project" | head -n 1)
  [ -n "$assembly" ] || assembly=$(basename "$project" .csproj)
  if [ -z "${listed_assembly[$folder]+x}" ]; then
    fail "$folder is missing from the folder table"
  elif [ "${listed_assembly[$folder]}" != "$assembly" ]; then
    fail "$folder builds assembly $assembly but the folder table names ${listed_assembly[$folder]}"
  fi
done

for folder in "${!listed_refs[@]}" "${!listed_assembly[@]}"; do
  [ -n "${known[$folder]+x}" ] || fail "$folder is in a table but has no project"
done

exit "$status"
