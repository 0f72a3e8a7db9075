# Tab completion of the sorvane command line in bash: commands, sub-commands and options, as the program itself
# suggests them (its [suggest] directive). Load it from ~/.bashrc:  source /path/to/scripts/sorvane-completion.bash
_sorvane_complete() {
    local IFS=$'\n'
    # The program completes the word under the cursor; files are left to bash when it has nothing to say.
    local word=${COMP_WORDS[COMP_CWORD]}
    COMPREPLY=($(command "${COMP_WORDS[0]}" "[suggest:${COMP_POINT}]" "${COMP_LINE}" 2>/dev/null |
        awk -v w="$word" 'index($0, w) == 1 && $0 !~ /^(-\?|\/\?|\/h)$/'))
}
complete -o default -o bashdefault -F _sorvane_complete sorvane
